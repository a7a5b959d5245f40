using System.Numerics;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>
/// Which shadow casters stand still. A caster that kept its place (and its mesh) for <see cref="SettleFrames"/> frames is
/// settled: its shadow can stay in a map drawn once. <see cref="Version"/> changes whenever the settled set does (a caster
/// settles, a settled one moves, changes its mesh, or stops casting), so a map of the settled casters drawn at one version
/// is right for as long as the version holds.
/// </summary>
internal sealed class CasterMotion
{
    /// <summary>Frames a caster must keep still before it counts as settled: a body pausing for a moment does not.</summary>
    public const int SettleFrames = 30;

    private sealed class Track
    {
        public Matrix4x4 Model;
        public uint Mesh;
        public int StillFrames;
        public long SeenFrame;
        public bool Settled => StillFrames >= SettleFrames;
    }

    private readonly Dictionary<MeshRenderer, Track> tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> gone = new();
    private long frame;

    /// <summary>Changes whenever the set of settled casters or any of their places does.</summary>
    public int Version { get; private set; }

    /// <summary>Starts a frame; every caster of the frame is then <see cref="Observe"/>d once, and the frame ends with <see cref="EndFrame"/>.</summary>
    public void BeginFrame() => frame++;

    /// <summary>Notes where a caster is this frame; true when it is settled.</summary>
    public bool Observe(MeshRenderer renderer, Matrix4x4 model, uint mesh)
    {
        if (!tracks.TryGetValue(renderer, out var track))
        {
            tracks[renderer] = new Track { Model = model, Mesh = mesh, SeenFrame = frame };
            return false;
        }
        track.SeenFrame = frame;
        if (track.Model == model && track.Mesh == mesh)
        {
            if (track.StillFrames < SettleFrames && ++track.StillFrames == SettleFrames) Version++;
            return track.Settled;
        }
        if (track.Settled) Version++;
        track.Model = model;
        track.Mesh = mesh;
        track.StillFrames = 0;
        return false;
    }

    /// <summary>Forgets the casters not seen this frame (disabled, gone, no longer casting).</summary>
    public void EndFrame()
    {
        gone.Clear();
        foreach (var (renderer, track) in tracks)
            if (track.SeenFrame != frame) gone.Add(renderer);
        foreach (var renderer in gone)
        {
            if (tracks[renderer].Settled) Version++;
            tracks.Remove(renderer);
        }
    }
}
