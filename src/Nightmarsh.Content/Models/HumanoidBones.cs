namespace Nightmarsh.Content.Models;

/// <summary>
/// Names of the bones of every humanoid model, as children found with <c>Transform.FindDeep</c>.
/// Hierarchy: root → "Body" (first child, carries the body look) → "Hips" → "Spine" → "Chest" →
/// "Neck" → "Head"; "Chest" → "ArmL"/"ArmR" (shoulders) → "ForearmL"/"ForearmR" (elbows) →
/// "HandL"/"HandR"; "Hips" → "LegL"/"LegR" (hips) → "ShinL"/"ShinR" (knees) → "FootL"/"FootR".
/// Limbs hang along -y from their bone at rest; +z is the body's forward, +x its right.
/// </summary>
public static class HumanoidBones
{
    public const string Body = "Body";
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Chest = "Chest";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string ArmL = "ArmL";
    public const string ArmR = "ArmR";
    public const string ForearmL = "ForearmL";
    public const string ForearmR = "ForearmR";
    public const string HandL = "HandL";
    public const string HandR = "HandR";
    public const string LegL = "LegL";
    public const string LegR = "LegR";
    public const string ShinL = "ShinL";
    public const string ShinR = "ShinR";
    public const string FootL = "FootL";
    public const string FootR = "FootR";
    /// <summary>The killer's axe, held in "HandR".</summary>
    public const string Weapon = "Weapon";

    public static readonly string[] All =
    {
        Body, Hips, Spine, Chest, Neck, Head, ArmL, ArmR, ForearmL, ForearmR, HandL, HandR,
        LegL, LegR, ShinL, ShinR, FootL, FootR,
    };
}

/// <summary>Named marks on the models where game code attaches things or aims cameras.</summary>
public static class ModelMarks
{
    // ---- survivors ----
    /// <summary>Where a rescuer holds the survivor taken off a hook (root of the held body).</summary>
    public const string HandPosition = "HandPosition";
    /// <summary>Where a freed survivor is put down, in front of the rescuer.</summary>
    public const string PlayerPositionAfterHook = "PlayerPositionAfterHook";
    /// <summary>The point the third-person camera and the killer's aim look at (head height).</summary>
    public const string TargetpositionCamera = "Targetposition_Camera";
    /// <summary>Low, in front of the knees: where the vault probe looks for half walls.</summary>
    public const string Sensor = "Sensor";

    // ---- killer ----
    /// <summary>Centre of the pick-up search, in front of the killer.</summary>
    public const string WallSensor = "WallSensor";
    /// <summary>On the right shoulder: the carried body's root attaches here with no offset.</summary>
    public const string OppositePerson = "OppositePerson";
    /// <summary>In front of the killer at chest height: the body sits here during a hang.</summary>
    public const string PlayerHoldingPosition = "PlayerHoldingPosition";
    /// <summary>Inside the head, looking forward: the camera used while stunned or after a hit.</summary>
    public const string TopHead = "TopHead";
    /// <summary>The first-person eye point of the killer's own camera.</summary>
    public const string Eye = "Eye";
    /// <summary>The weapon's aim origin for the hit ray.</summary>
    public const string Lookat = "Lookat";

    // ---- machines ----
    public const string Lamp = "Lamp";
    public const string Sparks = "Sparks";
    public const string Smoke = "Smoke";
    public const string StandPoint1 = "StandPoint1";
    public const string StandPoint2 = "StandPoint2";
    public const string HangPoint = "HangPoint";
    public const string RescuePoint = "RescuePoint";
    public const string SnapEffect = "SnapEffect";
    public const string HitFlash = "HitFlash";
    public const string Door = "Door";
    public const string Device = "Device";
    public const string DeviceOnPosition = "DeviceOnPosition";
    public const string EscapePoint = "EscapePoint";
    public const string VaultStart = "VaultStart";
}
