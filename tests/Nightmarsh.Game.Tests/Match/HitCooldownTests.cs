/*
 * Checks when the killer may swing and when it may move, through GameSetup.HitPlayer, HitLanded
 * and the H key. A swing starts a cooldown that refuses further swings but leaves the killer free
 * to move; a landed hit freezes it as well. Swings are counted from the killer client's log, and
 * time passes only when the rig is stepped, so calls inside one Run happen at the same moment.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Input;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Match;

public class HitCooldownTests
{
    /// <summary>The swings the killer's controller has started on its own client, as its log tells them.</summary>
    private sealed class Swings
    {
        /// <summary>
        /// Count reads the log afresh at each call, so one object serves a whole test.
        /// </summary>
        private readonly GameInstance killerClient;
        public Swings(GameInstance killerClient) => this.killerClient = killerClient;
        public int Count => killerClient.Log.Count("The killer swings");
    }

    /// <summary>
    /// Starts a match with a human killer on the master and one human survivor. The caller owns the
    /// returned rig and has to dispose it, which the tests do with "using var _ = m".
    /// </summary>
    private static (MatchRig Rig, GameSetup Gs, Swings Killer) KillerInMatch()
    {
        var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("survivor", false) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        var gs = m.GS(m.Master);
        // Guards the set-up: the tests mean nothing unless the master's own player is the killer.
        Assert.NotNull(gs._Player!.GetComponent<FirstPersonCharacterController>());
        return (m, gs, new Swings(m.Master));
    }

    /// <summary>
    /// The times lie close to the limits: after a landed hit the killer is still frozen at 3.9 s
    /// and free at 4.2 s, while after a mere swing it can move at each time checked.
    /// </summary>
    public static IEnumerable<object[]> Timeline() => new[]
    {
        // what happens at time 0, then: seconds later, whether the killer may move
        new object[] { "landed hit", new[] { 0.5f, 2.0f, 3.9f, 4.2f }, new[] { false, false, false, true } },
        new object[] { "swing only", new[] { 0.5f, 1.9f, 2.2f }, new[] { true, true, true } },
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void A_landed_hit_freezes_the_killer_four_seconds_a_swing_alone_does_not(string what, float[] at, bool[] moving)
    {
        var (m, gs, killer) = KillerInMatch();
        using var _ = m;
        m.Master.Run(() =>
        {
            gs.HitPlayer(); // the Hit button
            if (what == "landed hit") gs.HitLanded();
        });
        Assert.Equal(1, killer.Count);
        float t = 0;
        for (int i = 0; i < at.Length; i++)
        {
            // The times count from the hit, so only the difference is run: 0.5, 1.5, 1.9 and 0.3
            // seconds for the landed hit.
            m.Rig.RunFor(at[i] - t);
            t = at[i];
            Assert.True(moving[i] == gs.KillerMoving, $"{what}: at {at[i]} s the killer may move: expected {moving[i]}");
        }
    }

    [Fact]
    public void The_hit_button_does_nothing_while_carrying_or_frozen()
    {
        var (m, gs, killer) = KillerInMatch();
        using var _ = m;
        var fps = gs._Player!.GetComponent<FirstPersonCharacterController>()!;
        // Set directly to stand for carrying, without playing a pick-up.
        fps.ispickUp = true;
        m.Master.Run(gs.HitPlayer);
        Assert.Equal(0, killer.Count);
        // A refused press must not start the cooldown either, or the killer could not swing right
        // after the carry ends.
        Assert.True(gs.cooldowntime <= 0);

        fps.ispickUp = false;
        m.Master.Run(() => { gs.HitPlayer(); gs.HitLanded(); });
        m.Rig.RunFor(0.2f);
        m.Master.Run(gs.HitPlayer);
        Assert.Equal(1, killer.Count);
    }

    [Fact]
    public void Holding_H_swings_through_the_same_handler()
    {
        var (m, gs, killer) = KillerInMatch();
        using var _ = m;
        m.Master.Input.KeyDown(Key.H);
        // The key is read during the step, so it has to go down before it and up after it.
        m.Rig.Step();
        m.Master.Input.KeyUp(Key.H);
        Assert.True(killer.Count >= 1);
        Assert.True(gs.cooldowntime > 1.9f);
        Assert.True(gs.KillerMoving);
    }

    [Fact]
    public void Holding_H_is_one_swing_and_a_new_press_swings_only_after_the_cooldown()
    {
        var (m, gs, killer) = KillerInMatch();
        using var _ = m;
        m.Master.Input.KeyDown(Key.H);
        m.Rig.RunFor(3f); // held through a whole cooldown and more
        Assert.Equal(1, killer.Count);
        m.Master.Input.KeyUp(Key.H);
        // Lets the game see the key released; without this step the next KeyDown would look like
        // the same hold.
        m.Rig.Step();

        // A press while the cooldown of the first swing has run out swings again.
        m.Master.Input.KeyDown(Key.H);
        m.Rig.Step();
        m.Master.Input.KeyUp(Key.H);
        Assert.Equal(2, killer.Count);

        // A press during the cooldown, by key or by button, does nothing.
        m.Rig.RunFor(0.5f);
        m.Master.Input.KeyDown(Key.H);
        m.Rig.Step();
        m.Master.Input.KeyUp(Key.H);
        m.Master.Run(gs.HitPlayer);
        Assert.Equal(2, killer.Count);
        // Refused presses do not prolong the cooldown: once its full length has run, the button
        // swings again.
        m.Rig.RunFor(MatchTuning.SwingCooldown);
        m.Master.Run(gs.HitPlayer);
        Assert.Equal(3, killer.Count);
    }
}
