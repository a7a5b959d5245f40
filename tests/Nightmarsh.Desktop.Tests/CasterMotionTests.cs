/*
 * Drives CasterMotion by hand, frame by frame, and checks what it reports for two renderers. The
 * tests start from Settled, which hands over both renderers after they have kept still long
 * enough, and read the version at that point as the baseline for later frames. A frame is
 * BeginFrame, one Observe for each caster present, then EndFrame; a caster that has gone is
 * expressed by leaving out its Observe.
 */
using System.Numerics;
using Nightmarsh.Desktop.Rendering;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Desktop.Tests;

/// <summary>Which casters count as standing still, and when the kept shadow maps of those must be drawn again.</summary>
public class CasterMotionTests
{
    private static (CasterMotion Motion, MeshRenderer A, MeshRenderer B) Settled()
    {
        var game = new GameInstance("caster-motion-test", seed: 1);
        var (a, b) = game.Run(() => (new GameObject("A").AddComponent<MeshRenderer>(), new GameObject("B").AddComponent<MeshRenderer>()));
        var motion = new CasterMotion();
        // This makes SettleFrames + 1 frames: the first sight of each pose, then SettleFrames
        // unchanged repeats of it.
        for (int frame = 0; frame <= CasterMotion.SettleFrames; frame++)
            Frame(motion, (a, Matrix4x4.Identity), (b, Matrix4x4.CreateTranslation(5, 0, 0)));
        return (motion, a, b);
    }

    private static bool[] Frame(CasterMotion motion, params (MeshRenderer Renderer, Matrix4x4 Model)[] casters)
    {
        motion.BeginFrame();
        // ToArray makes the lazy Select run here, so the Observe calls happen before EndFrame and
        // not when a test reads the result.
        var settled = casters.Select(c => motion.Observe(c.Renderer, c.Model, 1)).ToArray();
        motion.EndFrame();
        return settled;
    }

    [Fact]
    public void A_caster_settles_after_keeping_still_and_the_version_then_holds()
    {
        var (motion, a, b) = Settled();
        int version = motion.Version;
        for (int frame = 0; frame < 10; frame++)
            Assert.Equal(new[] { true, true }, Frame(motion, (a, Matrix4x4.Identity), (b, Matrix4x4.CreateTranslation(5, 0, 0))));
        Assert.Equal(version, motion.Version);
    }

    public enum Change { Moves, Goes, ChangesMesh }

    [Theory]
    [InlineData(Change.Moves)]
    [InlineData(Change.Goes)]
    [InlineData(Change.ChangesMesh)]
    public void A_settled_caster_that_changes_changes_the_version(Change change)
    {
        var (motion, a, b) = Settled();
        int version = motion.Version;
        motion.BeginFrame();
        motion.Observe(a, Matrix4x4.Identity, 1);
        // Goes takes neither branch, so b is simply not observed in this frame. For Moves, a shift
        // from 5 to 5.01 must already count.
        if (change == Change.Moves) Assert.False(motion.Observe(b, Matrix4x4.CreateTranslation(5.01f, 0, 0), 1));
        if (change == Change.ChangesMesh) Assert.False(motion.Observe(b, Matrix4x4.CreateTranslation(5, 0, 0), 2));
        motion.EndFrame();
        Assert.NotEqual(version, motion.Version);
    }

    [Fact]
    public void A_caster_that_keeps_moving_never_settles_nor_changes_the_version()
    {
        var (motion, a, b) = Settled();
        int version = motion.Version;
        for (int frame = 0; frame < 3 * CasterMotion.SettleFrames; frame++)
        {
            // z alternates between 1 and 2, so b's pose differs from the frame before each time,
            // the first included, since Settled left z at 0.
            var settled = Frame(motion, (a, Matrix4x4.Identity), (b, Matrix4x4.CreateTranslation(5, 0, 1 + frame % 2)));
            Assert.False(settled[1]);
        }
        // Its first move took it out of the settled set; after that nothing it does matters to the kept maps.
        Assert.Equal(version + 1, motion.Version);
    }
}
