/*
 * Plays networked matches on a test rig and checks the road from a downed survivor to the hook:
 * pick-up, carry, hang, struggle, death and dissolve. CarrySteps holds the shared moves, to be
 * called in the order down, pick up, walk to the hook, hang, because each builds on the state the
 * one before leaves. An action runs inside one client's game and reaches the other copies as the
 * rig steps, so tests wait with RunUntil before they assert. Down and PickUp do that waiting
 * themselves; WalkToHook, PressPick and PressHang return at once and leave it to the caller. The
 * autoplay tests let a driver make the killer's moves, and the body choice is also tested
 * directly, without a match.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.Killer;

/// <summary>Steps of the carry road shared by its tests, on an <see cref="Arena"/> (killer on the master, humans on clients 1 and 2).</summary>
public static class CarrySteps
{
    /// <summary>
    /// Yaw 0 points along +Z and yaw 90 along +X, so Ahead(0, 2) is (0, 0, 2) and Ahead(90, 2) is
    /// about (2, 0, 0). Y stays 0, so adding the result to a floor point keeps its height.
    /// </summary>
    public static Vector3 Ahead(float yaw, float d) => new(MathF.Sin(yaw * MathUtil.Deg2Rad) * d, 0, MathF.Cos(yaw * MathUtil.Deg2Rad) * d);

    /// <summary>The survivor of a client goes down through its own damage steps and every copy sees it crawl.</summary>
    public static ThirdPersonCharacterController Down(Arena a, int client)
    {
        var s = a.Survivor(client);
        var g = a.M.Games[client];
        // Both calls run inside the survivor's own client. Injured comes first so that the single
        // hit after it is the one that brings the survivor down; the other copies learn of it as
        // the rig steps, hence the wait.
        g.Run(() => s.ChangePlayerStates("Injured", 0));
        g.Run(() => s._playerhitted());
        a.M.Rig.RunUntil(() => a.M.Games.All(x => a.CopyOn<ThirdPersonCharacterController>(x, s).PlayerState == StatesOfPlayer.Crawling),
            "every copy sees the survivor crawl");
        return s;
    }

    /// <summary>A crawling survivor 2 units ahead of the killer, in the open.</summary>
    public static ThirdPersonCharacterController DownedAhead(Arena a, int client, float distance = 2f)
    {
        var at = a.Open;
        a.PlaceKiller(at, 0);
        // The yaw given to Ahead must match the yaw the killer was just placed with, or the body
        // ends up off its line of sight. The survivor is moved while still standing and then goes
        // down on that spot.
        a.PlaceSurvivor(client, at + Ahead(0, distance));
        return Down(a, client);
    }

    public static void PressPick(Arena a) => a.KillerClient.Run(() => a.M.GS(a.KillerClient).PickupPlayer());
    public static void PressHang(Arena a) => a.KillerClient.Run(() => a.M.GS(a.KillerClient).HangPlayer());

    /// <summary>Picks the survivor up and waits until every copy carries it on the killer's shoulder mark.</summary>
    public static void PickUp(Arena a, ThirdPersonCharacterController s)
    {
        // The press is made once and not repeated. If the killer cannot pick up at this moment,
        // for example while a landed hit still holds it, the wait below runs out its 300 ticks and
        // the test fails.
        PressPick(a);
        a.M.Rig.RunUntil(() => a.M.Games.All(g =>
            a.CopyOn<ThirdPersonCharacterController>(g, s) is { PlayerState: StatesOfPlayer.Picked } c
            && c.Transform.Parent == a.CopyOn<FirstPersonCharacterController>(g, a.Killer).OppositePerson), "every copy carries the body", maxTicks: 300);
    }

    /// <summary>The carrying killer steps into a hook's volume (just in front of it, facing it).</summary>
    public static Hooks WalkToHook(Arena a, int index)
    {
        var hook = a.M.GS(a.KillerClient)._Hooks[index];
        // The point lies 1.3 along the hook's own forward axis, and the added 180 degrees turn the
        // killer back towards it: at a hook with yaw 90 the killer stands on the +X side and looks
        // along yaw 270. The volume is noticed in later ticks, so callers must step or wait before
        // relying on it.
        var spot = hook.Transform.TransformPoint(new Vector3(0, 0, 1.3f));
        a.PlaceKiller(spot, hook.Transform.EulerAngles.Y + 180f);
        return hook;
    }

    /// <summary>
    /// Every client has its own Hooks object for the same hook, so copies are matched by network
    /// view id and not by reference. The id must exist on that client; a missing view throws here.
    /// </summary>
    public static Hooks HookOn(GameInstance g, Hooks hook) => g.Connection().Find(hook.pv!.ViewId)!.GameObject.GetComponent<Hooks>()!;
}

public class CarryRoadTests
{
    [Fact]
    public void A_downed_survivor_of_another_client_is_picked_carried_hanged_once_at_the_hang_point_and_dies_60_s_later_then_dissolves_and_is_removed()
    {
        using var a = new Arena();
        var m = a.M;
        var s = CarrySteps.DownedAhead(a, 1);
        int id = s.PV!.ViewId;
        // This is the match setup as the killer's client holds it. The outline checks below
        // compare it with another client's, since outlines differ from screen to screen.
        var killerGs = m.GS(a.KillerClient);

        CarrySteps.PickUp(a, s);
        Assert.True(a.Killer.ispickUp);
        Assert.Equal(FirstPersonCharacterController.StatesOfAnimation.PickAnim, a.Killer.JsonAnimation);
        Assert.All(killerGs._Hooks, h => Assert.True(h.IsOutlined)); // the killer sees every hook outlined
        Assert.All(m.GS(m.Games[1])._Hooks, h => Assert.False(h.IsOutlined)); // nobody else does
        Assert.False(m.Games[1].Run(() => HudControls.IsShown(HudControls.JoyStick_MovePlayer)));
        Assert.True(m.Games[1].Run(() => HudControls.IsShown(HudControls.Btn_TpsWigglePanel)));

        var hook = CarrySteps.WalkToHook(a, 0);
        // The button shows once the killer's client has registered the hook's volume. Pressing
        // before that would find no hook to hang on.
        m.Rig.RunUntil(() => a.KillerClient.Run(() => HudControls.IsShown(HudControls.Btn_FPSHangPlayer)), "the hang button shows at the free hook");
        CarrySteps.PressHang(a);
        m.Rig.RunUntil(() => m.Games.All(g => a.CopyOn<ThirdPersonCharacterController>(g, s).PlayerState == StatesOfPlayer.Hanged), "every copy is hanged");
        // Only the killer's client asks the hooks to attach; each copy runs that one call.
        m.Rig.RunUntil(() => m.Games.All(g => CarrySteps.HookOn(g, hook).AttachRequests == 1), "every client ran the killer's one \"Set_go\"", maxTicks: 300);
        foreach (var g in m.Games)
        {
            var copy = a.CopyOn<ThirdPersonCharacterController>(g, s);
            var h = CarrySteps.HookOn(g, hook);
            // The parent is compared with the hang point of this client's own hook copy, as the
            // clients share no objects. The parent alone would not do: a body could hang under the
            // right mark and still be offset from it, which the local position check rules out.
            Assert.Same(h.PlayerPositon!.Transform, copy.Transform.Parent);
            Assert.True(copy.Transform.LocalPosition.Length() < 1e-4f, "attached at the hang point");
            Assert.False(h.isHookFree);
            Assert.True(copy.PlayerisonHook);
        }
        Assert.False(a.Killer.ispickUp);
        Assert.Null(a.Killer.PickedPlayer);
        Assert.Equal(FirstPersonCharacterController.StatesOfAnimation.NormalAnim, a.Killer.JsonAnimation);
        Assert.All(killerGs._Hooks, h => Assert.False(h.IsOutlined));
        // Single fails on a second matching line as well as on none, so this also shows that the
        // survivor's client did not log the hold twice.
        Assert.Single(m.Games[1].Log.Lines, l => l.Text.Contains($"Hook {hook.GameObject.Name} holds view {id}"));

        // The loud scream a second after the hang, the after-hook music a second later, on every copy,
        // both from the sound manager's sets for the survivor's gender.
        m.Rig.RunFor(2.5f);
        foreach (var g in m.Games)
        {
            var copy = a.CopyOn<PlayerLocoMotionScirpt>(g, s);
            var sm = g.Run(() => Nightmarsh.Game.Ambience.SoundManager.sound_manager)!;
            Assert.Contains(copy.Aud_ScreamSoundPlay!.Clip!, s.ismale ? sm.Male_Sound_PlayerOnHook : sm.Female_Sound_PlayerOnHook);
            Assert.True(copy.isSound_Afterhook);
            Assert.Contains(copy.Aud_PlayerAfterHook!.Clip!, s.ismale ? sm.Male_Sound_PlayerAfterHook : sm.Female_Sound_PlayerAfterHook);
        }

        // The meter fills one a second on the hook; just before 60 s the body still hangs.
        var owner = m.Games[1];
        var meter = s._PlayerLocoScript!;
        // Tick budgets here are written as 60 to the second. The meter gains one a second, so 62
        // seconds are enough to reach 59 and still catch a meter that stalls or runs slow.
        m.Rig.RunUntil(() => meter.CurrentHealth >= 59f, "the meter reaches 59", maxTicks: 60 * 62);
        // The body is looked up again by id on each call, and the timer sits on its first child.
        // Once the body has been removed the lookup yields null and this throws, so use it only
        // before the removal.
        Timed TimerOn(GameInstance g) => g.Connection().Find(id)!.Transform.GetChild(0).GameObject.GetComponent<Timed>()!;
        Assert.All(m.Games, g => Assert.False(TimerOn(g).Enabled));
        Assert.All(m.Games, g => Assert.InRange(a.CopyOn<PlayerLocoMotionScirpt>(g, s).CurrentHealth, 58.5f, 59.5f));
        // Every client's status panel shows the hooked icon and a nearly full bar for that survivor.
        m.Rig.Step(8);
        foreach (var g in m.Games)
        {
            var gs = m.GS(g);
            // The row is searched for on each client, because a position in one client's player
            // list need not hold in another's. Null entries are skipped over by the null-safe
            // calls.
            int row = gs.AllPlayers.FindIndex(p => p?.GetComponent<NetView>()?.ViewId == id);
            Assert.Equal(GameSetup.IconOf(StatesOfPlayer.Hanged), gs.RowIcon(row));
            var bar = gs.Panel_PlayerInfo!.GetChild(row).GetChild(3).GameObject.GetComponent<Nightmarsh.Engine.UI.Image>()!;
            // With the meter near 59 of 60 the bar should stand at about 0.983, which leaves room
            // for small differences between clients and still rejects a bar that lags by two
            // seconds.
            Assert.InRange(bar.FillAmount, 0.97f, 1f);
        }
        // One point is left between 59 and 60, so about a second is needed; 90 ticks allow one and
        // a half.
        m.Rig.RunUntil(() => m.Games.All(g => TimerOn(g).Enabled), "every client starts the dissolve", maxTicks: 90);
        Assert.All(m.Games, g => Assert.Equal("Hook", TimerOn(g).Dest));
        m.Rig.Step(3);
        Assert.All(m.Games, g => Assert.True(CarrySteps.HookOn(g, hook).isHookFree)); // the hook is free at once
        Assert.All(m.Games, g => Assert.True(CarrySteps.HookOn(g, hook).SnapEffectShown));

        // The fade runs in step on every client: 0.25 after 2.5 s.
        float start = TimerOn(owner).m_fTime;
        m.Rig.RunFor(2.5f);
        // The fade advances 0.1 a second, so 2.5 seconds add 0.25 and the tolerance of 0.01 equals
        // a tenth of a second. At the same pace it stands near 0.75 when the body is removed after
        // 7.5 seconds.
        Assert.InRange(TimerOn(owner).m_fTime - start, 0.24f, 0.26f);
        // The values are read with no step in between, so their spread is the real difference
        // between clients and not time passing during the check.
        var fades = m.Games.Select(g => TimerOn(g).m_fTime).ToList();
        Assert.True(fades.Max() - fades.Min() < 0.01f, "the fades run in step: " + string.Join(", ", fades));
        Assert.All(TimerOn(owner).m_mats, mat => Assert.Equal(TimerOn(owner).m_fTime, mat.GetFloat("_Amount"), 3));

        // 7.5 s after the start the body is gone everywhere, the owner's match ended through YouDied.
        m.Rig.RunUntil(() => m.Games.All(g => g.Connection().Find(id) is null), "the body is removed on every client", maxTicks: 60 * 6);
        Assert.Contains(owner.Log.Lines, l => l.Text.Contains($"view {id} removed after its dissolve"));
        Assert.Contains(a.KillerClient.Log.Lines, l => l.Text.Contains($"view {id} is gone after its dissolve"));
        Assert.DoesNotContain(a.KillerClient.Log.Lines, l => l.Text.Contains("found no receiver"));
        var ownerGs = m.GS(owner);
        Assert.True(ownerGs.isGameOver);
        Assert.Equal("You Loss", ownerGs.Txt_Winloss!.Text);
        Assert.Equal("You Die", ownerGs.Txt_GameOver!.Text);
        // The actor number is the same for the whole room, so it lets each client look up its own
        // record of the dead player. The two ticks that follow give the flag time to arrive.
        int actor = owner.Client().LocalPlayer.ActorNumber;
        m.Rig.Step(2);
        foreach (var g in m.Games)
        {
            Assert.True(RoomConnection.RecordOf(g.Client().CurrentRoom!.GetPlayer(actor)!).isDead);
            Assert.False(CarrySteps.HookOn(g, hook).SnapEffectShown);
        }
        Assert.False(m.GS(m.Games[2]).isGameOver); // the other survivor plays on
        m.Rig.AssertNoErrors();
        m.AssertNoRefusals(); // pick, hang, death on the hook and the fade: each call sent by the client it belongs to
    }

    [Fact]
    public void The_hang_button_is_offered_only_to_a_carrying_killer_at_a_free_hook()
    {
        using var a = new Arena();
        var m = a.M;
        // The HUD lookup answers for the game it runs in, so it has to go through the killer
        // client's Run; inside another client it would report that client's screen.
        bool HangShown() => a.KillerClient.Run(() => HudControls.IsShown(HudControls.Btn_FPSHangPlayer));

        // Not carrying: walking into a free hook's volume keeps the button off.
        CarrySteps.WalkToHook(a, 1);
        // A button that should stay hidden gives no event to wait for. Ten ticks give it the
        // chance to appear wrongly before the check.
        m.Rig.Step(10);
        Assert.False(HangShown());
        Assert.Null(a.Killer._hook);

        // Carrying at a free hook: on; leaving the volume: off.
        var s = CarrySteps.DownedAhead(a, 1);
        CarrySteps.PickUp(a, s);
        var hook = CarrySteps.WalkToHook(a, 1);
        m.Rig.RunUntil(HangShown, "the hang button shows");
        Assert.Same(hook.Transform, a.Killer._hook);
        a.PlaceKiller(a.Open, 0);
        m.Rig.RunUntil(() => !HangShown(), "leaving the volume hides the button");
        Assert.Null(a.Killer._hook);

        // Carrying at an occupied hook: off, and the hang command does nothing there.
        foreach (var g in m.Games) g.Run(() => CarrySteps.HookOn(g, hook).isHookFree = false);
        // The killer had left the volume before the flag was set, so this is a new entry to a hook
        // that already counts as taken. No body hangs there; the flag alone must keep the button
        // off.
        CarrySteps.WalkToHook(a, 1);
        m.Rig.Step(10);
        Assert.False(HangShown());
        // PressHang calls the command directly, whatever the HUD shows, so this checks the
        // command's own refusal and not just the hidden button.
        CarrySteps.PressHang(a);
        m.Rig.Step(10);
        Assert.Equal(StatesOfPlayer.Picked, s.PlayerState);
        Assert.True(a.Killer.ispickUp);
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void A_struggle_while_the_hang_blocks_it_changes_nothing_and_the_hang_goes_on()
    {
        using var a = new Arena();
        var m = a.M;
        var s = CarrySteps.DownedAhead(a, 1);
        CarrySteps.PickUp(a, s);
        CarrySteps.WalkToHook(a, 2);
        m.Rig.RunUntil(() => a.KillerClient.Run(() => HudControls.IsShown(HudControls.Btn_FPSHangPlayer)), "the hang button shows");
        CarrySteps.PressHang(a);
        // DontWiggle marks the time between the hang press and the body reaching the hook. The
        // struggle must be raised inside that time, and on every copy, or some client would accept
        // it.
        m.Rig.RunUntil(() => m.Games.All(g => a.CopyOn<FirstPersonCharacterController>(g, a.Killer).DontWiggle), "the hang blocks struggling on every client", maxTicks: 120);

        m.Games[1].Run(() => m.GS(m.Games[1]).WiggleRaise(s.PV!.ViewId, true));
        m.Rig.Step(3);
        // The ignored line is expected in every client's log, which shows that the call reached
        // each of them and was turned down there, not merely lost on the way.
        Assert.All(m.Games, g => Assert.Contains(g.Log.Lines, l => l.Text.Contains("ignored: the hang is under way")));
        Assert.True(a.Killer.ispickUp);
        Assert.True(a.Killer.IsDigAnim);
        Assert.NotNull(a.Killer.PickedPlayer);
        Assert.Equal(a.Killer.Speed, a.Killer.tmpspeed); // not stunned

        // The body's parent is the hang point, so the search climbs from there to the Hooks
        // component. While there is no parent the expression is null and the wait simply goes on.
        m.Rig.RunUntil(() => m.Games.All(g => a.CopyOn<ThirdPersonCharacterController>(g, s).Transform.Parent?.GameObject.GetComponentInParent<Hooks>() is not null),
            "the hang ends with the body on the hook", maxTicks: 300);
        Assert.False(a.Killer.DontWiggle);
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void A_pick_check_without_a_body_resets_and_stuns_the_killer_for_5_seconds_on_every_client()
    {
        using var a = new Arena();
        var m = a.M;
        // View id 0 with false is raised while nobody is carried, so the check finds no body and
        // takes the road of reset and stun.
        m.Master.Run(() => m.GS(m.Master).WiggleRaise(0, false));
        // tmpspeed is the speed in force and Speed the full one: a stun sets tmpspeed to 0, and
        // the two being equal again marks its end.
        m.Rig.RunUntil(() => m.Games.All(g => a.CopyOn<FirstPersonCharacterController>(g, a.Killer).tmpspeed == 0), "every copy of the killer is stunned");
        // The head camera may come on some ticks after the speed drops. If it is already on, the
        // wait is skipped; otherwise it gets up to 30 ticks.
        Assert.True(a.Killer.TopHead!.Enabled || m.Rig.RunUntil(() => a.Killer.TopHead!.Enabled, "the head camera", 30) >= 0);
        var before = a.Killer.Transform.Position;
        // The stick is held forward through the whole stun, so standing still can only come from
        // the stun and not from missing input.
        a.KillerClient.Run(() => HudControls.Joystick!.HeldAxes = new Vector2(0, 1));
        m.Rig.RunFor(2f);
        Assert.True(Vector3.Distance(before, a.Killer.Transform.Position) < 0.05f, "a stunned killer stands still");
        // About 2 of the 5 seconds have passed, so some 3 remain and the budget of 4 leaves one to
        // spare.
        m.Rig.RunUntil(() => a.Killer.tmpspeed == a.Killer.Speed, "the stun ends after 5 seconds", maxTicks: 60 * 4);
        m.Rig.RunUntil(() => !a.Killer.TopHead!.Enabled, "the head camera is off again", maxTicks: 30);
        m.Rig.AssertNoErrors();
    }
}

public class PickChoiceTests
{
    [Fact]
    public void A_crawling_survivor_4_5_units_from_the_wall_sensor_is_in_view_but_not_found()
    {
        using var a = new Arena();
        var at = a.Open;
        a.PlaceKiller(at, 0);
        // The distance counts from the sensor, not from the killer's root, so the flat offset
        // between them is added. With a sensor 0.3 in front of the root, the survivor would be
        // placed 4.8 ahead of the killer.
        var sensor = a.Killer.WallSensor!.Position;
        // 4.5 units from the sensor, straight ahead.
        float ahead = Vector3.Distance(new Vector3(sensor.X, at.Y, sensor.Z), at) + 4.5f;
        // Lying across the line of sight, so that no part of the body reaches within 4 units.
        var lying = a.Survivor(1);
        a.M.Games[1].Run(() => lying.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0));
        a.PlaceSurvivor(1, at + CarrySteps.Ahead(0, ahead));
        var s = CarrySteps.Down(a, 1);
        a.Killer.GetComponent<FieldOfView>()!.viewRadius = 8f; // the cone reaches it
        // The shown button proves that the survivor is in view. When the press then finds nobody,
        // the cause is the reach of the body search and not the cone.
        a.M.Rig.RunUntil(() => a.KillerClient.Run(() => HudControls.IsShown(HudControls.Btn_FPSPickPlayer)), "the pick-up button shows");
        CarrySteps.PressPick(a);
        a.M.Rig.Step(90);
        Assert.Null(a.Killer.PickedPlayer);
        Assert.False(a.Killer.ispickUp);
        Assert.Equal(StatesOfPlayer.Crawling, s.PlayerState);
        Assert.Equal(FirstPersonCharacterController.StatesOfAnimation.NormalAnim, a.Killer.JsonAnimation);
    }

    /// <summary>Bodies in the order found, each with its state and hook flag; the index chosen, or -1 for none.</summary>
    [Theory]
    [InlineData("Crawling", -1, 0)]
    [InlineData("Injured", -1, -1)]
    [InlineData("Normal|Injured", -1, -1)]
    [InlineData("Hanged*|Crawling", -1, 1)]
    [InlineData("Crawling*|Crawling", -1, 1)]
    [InlineData("Crawling|Crawling", -1, 0)]
    [InlineData("Picked", -1, 0)]
    [InlineData("Dead", -1, 0)]
    [InlineData("", 0, 0)] // nobody met: the earlier choice stays
    [InlineData("Injured", 0, -1)] // an unsuitable body clears the earlier choice
    public void The_body_walk_chooses_the_first_downed_body_not_on_a_hook(string bodies, int current, int expected)
    {
        var g = new GameInstance("choice");
        var (found, chosen) = g.Run(() =>
        {
            var list = new List<GameObject>();
            // This body is never added to the list, so getting it back can only mean that the
            // earlier choice was kept.
            var earlier = new GameObject("earlier") { Tag = "Player" };
            list.Add(new GameObject("crate")); // not tagged: skipped
            foreach (var entry in bodies.Split('|', StringSplitOptions.RemoveEmptyEntries))
            {
                // A real survivor body from its template, in the state and hook flag given.
                var go = Templates.MatchTemplates.BuildSurvivor(0, bot: false);
                var body = go.GetComponent<ThirdPersonCharacterController>()!;
                // A trailing star stands for the hook flag and is cut off before parsing:
                // "Hanged*" becomes the state Hanged with PlayerisonHook true.
                body.PlayerState = Enum.Parse<StatesOfPlayer>(entry.TrimEnd('*'));
                body.PlayerisonHook = entry.EndsWith('*');
                list.Add(go);
            }
            return (list, FirstPersonCharacterController.ChooseBody(list, current == 0 ? earlier : null));
        });
        // The crate takes index 0, so body n sits at n + 1: "Hanged*|Crawling" expects 1, which is
        // found[2]. With no bodies that index would be out of range, so the earlier choice is
        // recognised by its name.
        if (expected < 0) Assert.Null(chosen);
        else if (bodies == "") Assert.Equal("earlier", chosen!.Name);
        else Assert.Same(found[expected + 1], chosen);
    }
}

public class KillerAutoplayRoadTests
{
    [Fact]
    public void The_autoplay_killer_downs_picks_carries_and_hangs_the_nearest_survivor_then_goes_for_the_next()
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("s1", false), new MatchPlayer("s2", false, 1) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea" }, BotGenders: new[] { 0, 1 }));
        // The driver is installed on the master before the match loads, and the two human
        // survivors get none.
        Nightmarsh.Game.Autoplay.AutoplayDriver.Install(m.Master, Nightmarsh.Game.Autoplay.AutoplayRole.Killer);
        m.LoadMatch();
        m.RunUntilGameOn();
        var gs = m.GS(m.Master);
        var killer = gs._Player!;
        var start = gs.JsonSpawnPoint[2].Position;
        m.Master.Run(() => killer.Transform.Position = start);
        ThirdPersonCharacterController Own(int c) => m.GS(m.Games[c])._Player!.GetComponent<ThirdPersonCharacterController>()!;
        var first = Own(1);
        var second = Own(2);
        // The first survivor stands about 7.2 units from the killer (6 and 4) and the second 15
        // (12 and 9), so the order of the hunt is settled. Each is moved inside its own client.
        m.Games[1].Run(() => first.Transform.Position = start + new Vector3(6, 0, 4));
        m.Games[2].Run(() => second.Transform.Position = start + new Vector3(-12, 0, -9));

        m.Rig.RunUntil(() => first.PlayerState == StatesOfPlayer.Hanged && first.Transform.Parent is not null
                             && first.Transform.Parent.GameObject.GetComponentInParent<Hooks>() is not null,
            "the nearest survivor ends on a hook", maxTicks: 60 * 150);
        // The space after the view id keeps view 12 from matching view 123. The new state is the
        // last word of the line, so cutting after the last space leaves a list such as Injured,
        // Crawling; comparing it whole also rules out a break-free or a second pick-up on the way.
        var seen = m.Games[1].Log.Lines.Where(l => l.Text.StartsWith("Survivor state: survivor") && l.Text.Contains($"view {first.PV!.ViewId} "))
            .Select(l => l.Text[(l.Text.LastIndexOf(' ') + 1)..]).ToList();
        Assert.Equal(new[] { "Injured", "Crawling", "Picked", "Hanged" }, seen);
        Assert.Contains(m.Master.Log.Lines, l => l.Text.Contains("Autoplay killer: nearest free hook"));

        m.Rig.RunUntil(() => second.PlayerState != StatesOfPlayer.Normal, "the killer goes for the next survivor", maxTicks: 60 * 60);
        m.Rig.AssertNoErrors();
    }
}

public class CarriedBodyGoneTests
{
    [Fact]
    public void A_carried_body_whose_player_leaves_is_let_go_and_no_hook_is_taken()
    {
        using var a = new Arena();
        var m = a.M;
        var s = CarrySteps.DownedAhead(a, 1);
        CarrySteps.PickUp(a, s);
        // The id is read before the player leaves, because the body it belongs to is about to be
        // removed.
        int id = s.PV!.ViewId;
        m.Games[1].Run(() => m.Games[1].Client().LeaveRoom());
        m.Rig.RunUntil(() => a.KillerClient.Connection().Find(id) is null, "the leaver's body is removed");
        m.Rig.RunUntil(() => !a.Killer.ispickUp, "the killer lets go");
        Assert.Equal(FirstPersonCharacterController.StatesOfAnimation.NormalAnim, a.Killer.JsonAnimation);
        m.Rig.RunUntil(() => m.GS(a.KillerClient)._Hooks.All(h => !h.IsOutlined), "the hooks return to plain on the killer's screen");
        // The leaver's game is left out, since it is no longer in the room and its hooks say
        // nothing about this match.
        Assert.All(m.Games.Where(g => g != m.Games[1]), g => Assert.All(m.GS(g)._Hooks, h => Assert.True(h.isHookFree)));
        Assert.True(a.KillerClient.Run(() => HudControls.IsShown(HudControls.JoyStick_MovePlayer)));
        Assert.Equal(a.Killer.Speed, a.Killer.tmpspeed); // no stun
        m.Rig.AssertNoErrors();
    }
}

public class KillerAutoplayPickAcrossTests
{
    [Fact]
    public void The_autoplay_killer_picks_up_a_body_lying_on_the_far_side_of_a_generator()
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("s1", false) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 }));
        Nightmarsh.Game.Autoplay.AutoplayDriver.Install(m.Master, Nightmarsh.Game.Autoplay.AutoplayRole.Killer);
        m.LoadMatch();
        m.RunUntilGameOn();
        var gs = m.GS(m.Master);
        var generator = gs._Generators.First(g => g.GameObject.ActiveInHierarchy);
        var stand = generator.Playerpositions[0].Position;
        var centre = generator.Transform.Position;
        // The killer's place mirrors the stand point through the generator's centre, 1.6 times as
        // far out: with the body 2 units to one side, the killer starts 3.2 units to the other,
        // 5.2 away from it.
        var across = centre - (stand - centre) * 1.6f;
        var s = m.GS(m.Games[1])._Player!.GetComponent<ThirdPersonCharacterController>()!;
        m.Games[1].Run(() => { s.Transform.Position = stand; s.ChangePlayerStates("Injured", 0); });
        m.Games[1].Run(() => s._playerhitted());
        // X and Z come from the mirrored point but the killer keeps its own height, because the
        // generator's centre need not be at floor level.
        m.Master.Run(() => gs._Player!.Transform.Position = new Vector3(across.X, gs._Player.Transform.Position.Y, across.Z));
        m.Rig.RunUntil(() => s.PlayerState == StatesOfPlayer.Picked, "the killer picks up the body behind the generator", maxTicks: 60 * 30);
        m.Rig.AssertNoErrors();
    }
}

public class HookFreeButtonTests
{
    [Fact]
    public void A_standing_survivor_at_an_occupied_hook_is_offered_the_free_button_and_a_crawling_one_is_not()
    {
        using var a = new Arena();
        var m = a.M;
        var hung = CarrySteps.DownedAhead(a, 1);
        CarrySteps.PickUp(a, hung);
        var hook = CarrySteps.WalkToHook(a, 4);
        m.Rig.RunUntil(() => a.KillerClient.Run(() => HudControls.IsShown(HudControls.Btn_FPSHangPlayer)), "the hang button shows");
        CarrySteps.PressHang(a);
        // The wait covers every client because the rescuer's screen judges the hook by its own
        // copy of the flag.
        m.Rig.RunUntil(() => m.Games.All(g => !CarrySteps.HookOn(g, hook).isHookFree), "the hook is occupied everywhere", maxTicks: 300);
        a.PlaceKiller(a.Open, 0);

        var rescuer = a.Survivor(2);
        var helper = m.Games[2];
        bool FreeShown() => helper.Run(() => HudControls.IsShown(HudControls.Btn_TPSFreePlayer));
        Assert.False(FreeShown());
        var spot = hook.Transform.TransformPoint(new Vector3(0, 0, 1.3f));
        helper.Run(() => rescuer.ChangePlayerStates("Injured", 0));
        helper.Run(() => rescuer.Transform.Position = spot);
        m.Rig.RunUntil(FreeShown, "an injured survivor at the occupied hook is offered the free button");
        // A survivor's _hook holds the hook's GameObject, while the killer's holds its Transform.
        // The comparison uses the helper client's copy, the one the rescuer actually stands at.
        Assert.Same(CarrySteps.HookOn(helper, hook).GameObject, rescuer._hook);
        Assert.False(m.Games[1].Run(() => HudControls.IsShown(HudControls.Btn_TPSFreePlayer))); // the hung one is not

        // The rescuer does not move here, so the button can only go away because of the change
        // from injured to crawling, not because the volume was left.
        helper.Run(() => rescuer._playerhitted());
        m.Rig.RunUntil(() => !FreeShown(), "a crawling survivor is not");
        Assert.Null(rescuer._hook);
        m.Rig.AssertNoErrors();
    }
}
