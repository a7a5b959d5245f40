using System.Numerics;
using Nightmarsh.Engine.Animation;

namespace Nightmarsh.Content.Animation;

/// <summary>One clip of the table: which body plays it in which state, how long, looping or not, its calls and root motion.</summary>
public sealed record ClipEntry(string Body, string State, float Length, bool Loop, Vector3 RootMotion, params AnimationEvent[] Events)
{
    public string Clip => $"{Body}.{State}";
}

/// <summary>
/// Every clip of every body in one table, to read and tune in one place. Lengths are seconds at
/// speed 1; event times are fractions of the clip (0 start, 1 end). The calls are made by name on
/// the body's behaviours when the clip passes them, once per pass.
/// The poses themselves are made by the procedural rig from the state and its progress.
/// </summary>
public static class AnimationClips
{
    public const string Survivor = "Survivor";
    public const string Killer = "Killer";
    public const string Generator = "Generator";

    private static AnimationEvent At(float time, string method) => new(time, method);

    public static readonly IReadOnlyList<ClipEntry> All = new ClipEntry[]
    {
        // ---- survivors and bots ----
        new(Survivor, States.Locomotion, 1.0f, true, Vector3.Zero),
        new(Survivor, States.Crawl, 1.6f, true, Vector3.Zero),
        // Root motion carries the body 2.2 m forward, over a half wall; the end gives control back.
        new(Survivor, States.Vault, 1.1f, false, new Vector3(0, 0, 2.2f), At(1.0f, "stopJump")),
        new(Survivor, States.Repair, 1.2f, true, Vector3.Zero),
        // Thrown back by a blast; the camera leaves its repair view near the end.
        new(Survivor, States.GenBlast, 1.0f, false, Vector3.Zero, At(0.85f, "FailedCamVar")),
        new(Survivor, States.OpenGate, 1.4f, true, Vector3.Zero),
        // The reviver checks once per pass that the one it helps is still there.
        new(Survivor, States.Revive, 1.5f, true, Vector3.Zero, At(0.5f, "CheckPlayer")),
        new(Survivor, States.BeingRevived, 1.5f, true, Vector3.Zero),
        new(Survivor, States.GetUp, 1.2f, false, Vector3.Zero, At(1.0f, "IsReviveFalse")),
        // Reach up, lift the hooked body off (first call), set it down (second call).
        new(Survivor, States.Rescue, 1.8f, false, Vector3.Zero, At(0.35f, "_freeplayer"), At(0.8f, "_freeplayer_Parent")),
        new(Survivor, States.Carried, 1.0f, true, Vector3.Zero),
        new(Survivor, States.HangLift, 2.0f, false, Vector3.Zero),
        new(Survivor, States.Hanging, 2.4f, true, Vector3.Zero),
        new(Survivor, States.Death, 1.6f, false, Vector3.Zero),

        // ---- the killer ----
        new(Killer, States.Locomotion, 1.0f, true, Vector3.Zero),
        new(Killer, States.Vault, 1.0f, false, new Vector3(0, 0, 2.4f), At(1.0f, "stopJump")),
        // The swing lasts as long as the swing timer (1 s); the follow-through after a landed hit 0.8 s.
        new(Killer, States.Swing, 1.0f, false, Vector3.Zero),
        new(Killer, States.FollowThrough, 0.8f, false, Vector3.Zero),
        // Bend down, take hold of the body (first call), stand up with it; the end checks that a body was taken.
        new(Killer, States.Pick, 1.4f, false, Vector3.Zero, At(0.55f, "IsPickUp"), At(0.95f, "PlayerPickedUpFalse"), At(1.0f, "CheckPlayer")),
        new(Killer, States.Carry, 1.0f, true, Vector3.Zero),
        // Lift the body onto the hook: struggling stops early, the body is left on the hook near the end.
        new(Killer, States.Hang, 2.0f, false, Vector3.Zero, At(0.3f, "DontWiggleVarable"), At(0.9f, "FreeOtherPlayer"), At(1.0f, "CheckPlayer")),
        new(Killer, States.Stunned, 1.25f, true, Vector3.Zero),

        // ---- generators: piston rhythm by repair stage ----
        new(Generator, States.Idle, 1.0f, true, Vector3.Zero),
        new(Generator, States.Stage1, 0.9f, true, Vector3.Zero),
        new(Generator, States.Stage2, 0.7f, true, Vector3.Zero),
        new(Generator, States.Stage3, 0.5f, true, Vector3.Zero),
        new(Generator, States.Stage4, 0.35f, true, Vector3.Zero),
    };

    public static ClipEntry Get(string body, string state) =>
        All.FirstOrDefault(c => c.Body == body && c.State == state)
        ?? throw new KeyNotFoundException($"No clip for {body}.{state}.");

    public static IEnumerable<ClipEntry> For(string body) => All.Where(c => c.Body == body);
}

/// <summary>State names of the body controllers.</summary>
public static class States
{
    public const string Locomotion = "Locomotion";
    public const string Crawl = "Crawl";
    public const string Vault = "Vault";
    public const string Repair = "Repair";
    public const string GenBlast = "GenBlast";
    public const string OpenGate = "OpenGate";
    public const string Revive = "Revive";
    public const string BeingRevived = "BeingRevived";
    public const string GetUp = "GetUp";
    public const string Rescue = "Rescue";
    public const string Carried = "Carried";
    public const string HangLift = "HangLift";
    public const string Hanging = "Hanging";
    public const string Death = "Death";
    public const string Swing = "Swing";
    public const string FollowThrough = "FollowThrough";
    public const string Pick = "Pick";
    public const string Carry = "Carry";
    public const string Hang = "Hang";
    public const string Stunned = "Stunned";
    public const string Idle = "Idle";
    public const string Stage1 = "Stage1";
    public const string Stage2 = "Stage2";
    public const string Stage3 = "Stage3";
    public const string Stage4 = "Stage4";
}
