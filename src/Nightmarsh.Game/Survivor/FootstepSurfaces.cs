using Nightmarsh.Content.Sound;
using Nightmarsh.Engine.Audio;

namespace Nightmarsh.Game.Survivor;

/// <summary>The running and walking footstep clips for one kind of ground.</summary>
public readonly record struct FootstepPair(AudioClip? Run, AudioClip? Walk);

/// <summary>
/// Which footstep sounds a touched collider asks for. "Wood" and "Concrete" ground is concrete; on
/// "Surface" ground the map's 240 by 240 zones decide by world x and z (bounds are exclusive, so a
/// point on a bound keeps the current clips).
/// </summary>
public static class FootstepSurfaces
{
    /// <summary>
    /// The surface for a touched tag at (x, z), or null when the clips stay as they are. The survivor's
    /// table counts z = 180 into the far dirt strip; the killer's keeps every bound exclusive.
    /// </summary>
    public static Surface? SurfaceFor(string tag, float x, float z, bool dirtStripFrom180 = true)
    {
        if (tag is "Wood" or "Concrete") return Surface.Concrete;
        if (tag != "Surface") return null;
        if (x > 0 && x < 120 && z > 0 && z < 120) return Surface.Leaves;
        if (x > 0 && x < 120 && z > 120 && z < 240) return Surface.Grass;
        if (x > 120 && x < 160 && z > 0 && z < 180) return Surface.Dirt;
        if (x > 160 && x < 240 && z > 0 && z < 180) return Surface.Grass;
        if (x > 160 && x < 240 && (dirtStripFrom180 ? z >= 180 : z > 180) && z < 240) return Surface.Dirt;
        return null;
    }

    /// <summary>The generated default clips of a surface (first of each set).</summary>
    public static FootstepPair DefaultPair(Surface surface) =>
        new(First(SoundLibrary.FootstepsRun(surface)), First(SoundLibrary.FootstepsWalk(surface)));

    private static AudioClip? First(IReadOnlyList<AudioClip> clips) => clips.Count > 0 ? clips[0] : null;
}

/// <summary>The four surface pairs an avatar template carries, and the pair in use.</summary>
public sealed class FootstepClips
{
    public AudioClip? Sound_concrete_Run, Sound_concrete_Walk, Sound_grass_Run, Sound_grass_walk;
    public AudioClip? Sound_Leavs_Run, Sound_Leavs_walk, Sound_Dirt_Run, Sound_Dirt_walk;

    public FootstepPair PairOf(Surface surface) => surface switch
    {
        Surface.Concrete => new(Sound_concrete_Run, Sound_concrete_Walk),
        Surface.Grass => new(Sound_grass_Run, Sound_grass_walk),
        Surface.Leaves => new(Sound_Leavs_Run, Sound_Leavs_walk),
        _ => new(Sound_Dirt_Run, Sound_Dirt_walk),
    };

    /// <summary>Fills every pair with the generated footstep sounds.</summary>
    public static FootstepClips Generated()
    {
        var c = new FootstepClips();
        (c.Sound_concrete_Run, c.Sound_concrete_Walk) = FootstepSurfaces.DefaultPair(Surface.Concrete);
        (c.Sound_grass_Run, c.Sound_grass_walk) = FootstepSurfaces.DefaultPair(Surface.Grass);
        (c.Sound_Leavs_Run, c.Sound_Leavs_walk) = FootstepSurfaces.DefaultPair(Surface.Leaves);
        (c.Sound_Dirt_Run, c.Sound_Dirt_walk) = FootstepSurfaces.DefaultPair(Surface.Dirt);
        return c;
    }
}
