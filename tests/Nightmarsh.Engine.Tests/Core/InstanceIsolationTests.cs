/*
 * Checks that two GameInstance objects keep their state apart, that an exception in one
 * behaviour's Update leaves the rest of the frame running, and that GameRandom.Range leaves out
 * its upper bound. Controller finds its singleton through whichever instance is current, so one
 * expression can be evaluated in both. Run makes an instance current for the length of its
 * delegate, and Step drives the frames that the counters measure.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;

namespace Nightmarsh.Engine.Tests.Core;

public class InstanceIsolationTests
{
    /// <summary>A scene singleton of the kind the game reaches through a static field.</summary>
    private sealed class Controller : Behaviour
    {
        public static Controller? Current => GameInstance.Current.GetService<Controller>();
        public int Frames;
        protected override void Awake() => Instance.SetService(this);
        protected override void Update() => Frames++;
    }

    [Fact]
    public void Two_instances_keep_separate_singletons_clocks_and_random_sources()
    {
        var a = new GameInstance("a", seed: 1);
        var b = new GameInstance("b", seed: 1);
        var ca = a.Run(() => new GameObject("ctl").AddComponent<Controller>());
        var cb = b.Run(() => new GameObject("ctl").AddComponent<Controller>());

        for (int i = 0; i < 3; i++) a.Step(1 / 60f);
        b.Step(1 / 60f);

        Assert.Same(ca, a.Run(() => Controller.Current));
        Assert.Same(cb, b.Run(() => Controller.Current));
        Assert.Equal((3, 1), (ca.Frames, cb.Frames));
        Assert.Equal((3, 1), (a.Clock.FrameCount, b.Clock.FrameCount));
        // Both sources start from seed 1 and are first drawn from here, so the numbers match. With
        // one shared source, the second call would take the next number of the sequence instead.
        Assert.Equal(a.Run(() => Rng.Range(0, 1000)), b.Run(() => Rng.Range(0, 1000)));
        Assert.Single(a.Objects);
        Assert.Throws<InvalidOperationException>(() => GameInstance.Current);
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_others_keep_running()
    {
        var game = new GameInstance();
        game.Run(() => new GameObject("bad").AddComponent<Thrower>());
        var ok = game.Run(() => new GameObject("ok").AddComponent<Controller>());
        game.Step(1 / 60f);
        Assert.Equal(1, ok.Frames);
        Assert.Contains(game.Log.Errors, l => l.Text.Contains("boom"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 6)]
    [InlineData(-3, 4)]
    public void Random_integers_come_from_the_half_open_range(int min, int max)
    {
        var r = new GameRandom(7);
        var seen = Enumerable.Range(0, 2000).Select(_ => r.Range(min, max)).ToHashSet();
        Assert.All(seen, v => Assert.InRange(v, min, max - 1));
        // With -3 and 4 the set must hold the seven values -3 to 3. 2000 draws make a missing
        // value very unlikely, and the fixed seed makes the outcome repeatable.
        Assert.Equal(max - min, seen.Count);
    }
}
