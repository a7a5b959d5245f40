namespace Nightmarsh.Game.Match;

/// <summary>
/// Every tunable value of the match in one place: map size, template values (speeds, radii,
/// repair and revive speeds, struggle values, gate totals) and timings of the match controller.
/// Change a number here and every scene object and template picks it up.
/// </summary>
public static class MatchTuning
{
    // ---- map ----
    /// <summary>The map covers x and z from 0 to this size (the footstep zones fit it).</summary>
    public const float MapSize = 240f;
    /// <summary>Generators placed in a match (the room draws this many distinct places).</summary>
    public const int GeneratorCount = 8;
    /// <summary>Repaired generators that activate the gates.</summary>
    public const int TotalGen = 5;
    /// <summary>Night look of the marsh: ambient light over the shared night, fog end, moon strength.</summary>
    public const float AmbientBoost = 1.7f;
    public const float FogEnd = 70f;
    public const float MoonIntensity = 0.85f;
    /// <summary>Cell size of the baked navigation surface.</summary>
    public const float NavCellSize = 0.5f;

    // ---- match controller ----
    /// <summary>Survivors, humans and bots together, that must announce themselves before play.</summary>
    public const int SurvivorsPerMatch = 4;
    public const float CountdownStep = 0.5f;
    public const float RefreshPeriod = 0.1f;
    /// <summary>Cooldown of a swing: the killer keeps moving, and no new swing starts until it has run out.</summary>
    public const float SwingCooldown = 2f;
    /// <summary>Freeze after a landed hit.</summary>
    public const float LandedHitFreeze = 4f;
    public const float BotStartStagger = 5f;
    /// <summary>The delay label turns red above this many milliseconds.</summary>
    public const int HighPingMs = 150;
    public const float MatchEndLeaveSeconds = 10f;

    // ---- survivors ----
    /// <summary>The survivor template's movement factor: with the squared stick rule a full stick walks about 3.9 units per second.</summary>
    public const float SurvivorSpeedFactor = 14f;
    public const float SurvivorHeight = 2f;
    public const float SurvivorRadius = 0.4f;
    /// <summary>
    /// The survivor's sight radius. The heartbeat listens over half of it: from 20 units, so a killer
    /// walking straight in at <see cref="KillerSpeed"/> is heard about 4.5 seconds before reaching the survivor.
    /// </summary>
    public const float SurvivorSenseRadius = 40f;
    /// <summary>Radius of the volume around a downed survivor in which a team-mate can revive.</summary>
    public const float ReviveRadius = 1.6f;
    /// <summary>Revive health a downed survivor needs to stand up.</summary>
    public const float ReviveHealth = 100f;
    /// <summary>Hook health that kills: rises while hanging or crawling.</summary>
    public const float TotalHookHealth = 60f;
    /// <summary>Struggle bar: the value that breaks free.</summary>
    public const float WiggleTotal = 100f;

    // ---- killer ----
    /// <summary>The killer's walking speed in units per second (half of it while swinging or strafing).</summary>
    public const float KillerSpeed = 4.4f;
    public const float KillerHeight = 2.3f;
    public const float KillerRadius = 0.5f;
    /// <summary>The killer's sight: radius and full cone angle. The weapon reaches the survivors in it.</summary>
    public const float KillerViewRadius = 3.2f;
    public const float KillerViewAngle = 100f;
    /// <summary>How close the scripted killer walks before it swings (inside the sight radius).</summary>
    public const float KillerHitReach = 2.6f;
    /// <summary>Radius around the killer's wall sensor in which a downed body can be picked up.</summary>
    public const float PickUpReach = 4f;
    /// <summary>
    /// Where a carried body sits in the killer's own view, from the shoulder mark: back and down, so
    /// that its legs show at the edge of the view instead of filling it. Other clients show the body
    /// on the mark itself.
    /// </summary>
    public static readonly System.Numerics.Vector3 CarryOwnViewOffset = new(0.15f, -0.15f, -0.35f);

    // ---- generators ----
    // Repair progress is added once per frame (not scaled by frame time); repaired above 100.
    /// <summary>
    /// Repair health one repairer adds per frame: about 70 s of repairing alone at 60 frames per
    /// second (4168 frames measured in the match rig), plus the skill checks.
    /// </summary>
    public const float RepairSpeed = 0.024f;
    /// <summary>
    /// Extra per frame while both repair positions are in use: two repairers together finish in about
    /// 42 s (2501 frames measured). The repairers' clients share one health, so this bonus is what two
    /// bring over one.
    /// </summary>
    public const float TwoRepairerBonus = 0.016f;
    /// <summary>The lamp of a generator not yet repaired: a short warm pool of light, seen from 40 units.</summary>
    public const float GeneratorLampIdleRange = 7f;
    public const float GeneratorLampIdleIntensity = 1.3f;
    /// <summary>The lamp once the generator runs.</summary>
    public const float GeneratorLampRepairedRange = 50f;
    public const float GeneratorLampRepairedIntensity = 2.2f;

    // ---- gates ----
    /// <summary>Opening progress that opens a gate, and progress added per frame (about 20 s at 60 frames per second).</summary>
    public const float GateTotalValue = 100f;
    public const float GateOpeningSpeed = 0.085f;

    // ---- streams ----
    /// <summary>Samples per second an owner sends of its avatar.</summary>
    public const float StreamRate = 20f;
    /// <summary>How far behind the newest sample receivers render, in milliseconds.</summary>
    public const double StreamDelayMs = 100;
}
