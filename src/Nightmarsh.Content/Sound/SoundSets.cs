/*
 * Groups clip ids into ordered lists by use, voice, surface and gait. SoundCatalogue walks these
 * lists to register recipes, and SoundLibrary passes them to the bank to fetch clips in the same
 * order. Position therefore carries meaning: reordering a list can change both how an id sounds
 * and which clip a caller finds at an index.
 */
namespace Nightmarsh.Content.Sound;

/// <summary>The clips grouped the way the game picks from them.</summary>
public static class SoundSets
{
    /// <summary>
    /// Runs from slow to fast; the catalogue passes the position to HeartbeatSounds.Loop as its
    /// index.
    /// </summary>
    public static readonly IReadOnlyList<SoundId> Heartbeats =
        new[] { SoundId.Heartbeat1, SoundId.Heartbeat2, SoundId.Heartbeat3, SoundId.Heartbeat4 };

    /// <summary>Index = repair band 0..6 (health 0-15, 15-30, ..., 90-100).</summary>
    public static readonly IReadOnlyList<SoundId> GeneratorRepair = new[]
    {
        SoundId.GeneratorRepair1, SoundId.GeneratorRepair2, SoundId.GeneratorRepair3, SoundId.GeneratorRepair4,
        SoundId.GeneratorRepair5, SoundId.GeneratorRepair6, SoundId.GeneratorRepair7,
    };

    public static readonly IReadOnlyList<SoundId> MaleHurt = new[] { SoundId.MaleHurt1, SoundId.MaleHurt2, SoundId.MaleHurt3, SoundId.MaleHurt4 };
    public static readonly IReadOnlyList<SoundId> FemaleHurt = new[] { SoundId.FemaleHurt1, SoundId.FemaleHurt2, SoundId.FemaleHurt3, SoundId.FemaleHurt4 };
    public static readonly IReadOnlyList<SoundId> MaleScreams = new[] { SoundId.MaleScream1, SoundId.MaleScream2, SoundId.MaleScream3 };
    public static readonly IReadOnlyList<SoundId> FemaleScreams = new[] { SoundId.FemaleScream1, SoundId.FemaleScream2, SoundId.FemaleScream3 };
    /// <summary>
    /// The catalogue offsets the female variants by 2 to match the two entries here. A third male
    /// entry would get variant 2, the same as the first female one.
    /// </summary>
    public static readonly IReadOnlyList<SoundId> MaleAfterHook = new[] { SoundId.MaleAfterHook1, SoundId.MaleAfterHook2 };
    public static readonly IReadOnlyList<SoundId> FemaleAfterHook = new[] { SoundId.FemaleAfterHook1, SoundId.FemaleAfterHook2 };

    /// <summary>
    /// Hands out the shared list itself, not a copy.
    /// </summary>
    public static IReadOnlyList<SoundId> Hurt(bool isMale) => isMale ? MaleHurt : FemaleHurt;
    public static IReadOnlyList<SoundId> Screams(bool isMale) => isMale ? MaleScreams : FemaleScreams;
    public static IReadOnlyList<SoundId> AfterHook(bool isMale) => isMale ? MaleAfterHook : FemaleAfterHook;

    /// <summary>
    /// Creates a new array on each call. The catalogue asks for every Surface and Gait pair while
    /// building its table, so a new enum value without an arm here throws at that point, before any
    /// clip can be made.
    /// </summary>
    public static IReadOnlyList<SoundId> Footsteps(Surface surface, Gait gait) => (surface, gait) switch
    {
        (Surface.Concrete, Gait.Run) => new[] { SoundId.ConcreteRun1, SoundId.ConcreteRun2, SoundId.ConcreteRun3 },
        (Surface.Concrete, Gait.Walk) => new[] { SoundId.ConcreteWalk1, SoundId.ConcreteWalk2, SoundId.ConcreteWalk3 },
        (Surface.Grass, Gait.Run) => new[] { SoundId.GrassRun1, SoundId.GrassRun2, SoundId.GrassRun3 },
        (Surface.Grass, Gait.Walk) => new[] { SoundId.GrassWalk1, SoundId.GrassWalk2, SoundId.GrassWalk3 },
        (Surface.Leaves, Gait.Run) => new[] { SoundId.LeavesRun1, SoundId.LeavesRun2, SoundId.LeavesRun3 },
        (Surface.Leaves, Gait.Walk) => new[] { SoundId.LeavesWalk1, SoundId.LeavesWalk2, SoundId.LeavesWalk3 },
        (Surface.Dirt, Gait.Run) => new[] { SoundId.DirtRun1, SoundId.DirtRun2, SoundId.DirtRun3 },
        (Surface.Dirt, Gait.Walk) => new[] { SoundId.DirtWalk1, SoundId.DirtWalk2, SoundId.DirtWalk3 },
        _ => throw new ArgumentOutOfRangeException(nameof(surface), $"no footsteps for {surface} {gait}"),
    };
}
