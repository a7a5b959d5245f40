/*
 * Takes a bot through the killer's carry and hook sequence and checks the result on each client.
 * DownAhead, PickUp and HangOn must run in that order, because each waits for the state that the
 * next one starts from. The killer's client is the master, so the killer and the bots are driven
 * there, while copies on other clients are found by view id. The last test skips the sequence and
 * sets the hanged state directly.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.Bots;

/// <summary>Bots on the killer's carry road and on hooks: picked, hanged, freed by a bot, hanged again.</summary>
public class BotHookTests
{
    private static FirstPersonCharacterController Killer(BotMatch b) => b.Gs._Player!.GetComponent<FirstPersonCharacterController>()!;

    /// <summary>
    /// Sets the camera's mouseX together with the body's rotation, so view and body agree on the
    /// same yaw. Both changes happen in one Run, with no frame between them.
    /// </summary>
    private static void PlaceKiller(BotMatch b, Vector3 at, float yaw) => b.Run(() =>
    {
        Killer(b).Transform.SetPositionAndRotation(at, MathUtil.FromEulerDegrees(0, yaw, 0));
        ThirdPersonCameraController.TPS_Camera!.mouseX = yaw;
    });

    /// <summary>The bot goes down 2 units ahead of the killer in the open.</summary>
    private static void DownAhead(BotMatch b, AIPlayer bot)
    {
        var at = b.Gs.JsonSpawnPoint[2].Position;
        PlaceKiller(b, at, 0);
        // At yaw 0 the killer faces +Z, so this offset is straight ahead.
        b.Place(bot, at + new Vector3(0, 0, 2f));
        int killer = Killer(b).PV!.ViewId;
        // Two hits are needed, each passing the state the bot is in at that moment: Normal for the
        // first, then Injured, which brings it to Crawling.
        b.Run(() => bot.PlayerHit(killer, (int)StatesOfPlayer.Normal));
        b.RunFor(0.5f);
        b.Run(() => bot.PlayerHit(killer, (int)StatesOfPlayer.Injured));
        b.RunUntil(() => b.M.Games.All(g => b.CopyOn(g, bot).PlayerState == StatesOfPlayer.Crawling), "every copy sees the bot crawl", 120);
        b.M.Rig.Step(3); // the killer's sight finds it
    }

    private static void PickUp(BotMatch b, AIPlayer bot)
    {
        b.Run(() => b.Gs.PickupPlayer());
        // Each client has its own objects, so the bot's parent is compared with OppositePerson of
        // that same client's killer, found by view id. Both the state and the parenting must have
        // arrived before the carry counts as done.
        b.RunUntil(() => b.M.Games.All(g => b.CopyOn(g, bot) is { PlayerState: StatesOfPlayer.Picked } c
            && c.Transform.Parent == g.Connection().Find(Killer(b).PV!.ViewId)!.GetComponent<FirstPersonCharacterController>()!.OppositePerson),
            "every copy carries the bot", 300);
    }

    /// <summary>
    /// Brings the carrying killer to the hook with the given index, hangs the bot and returns the
    /// master's hook. The bot must already be carried.
    /// </summary>
    private static Hooks HangOn(BotMatch b, AIPlayer bot, int index)
    {
        var hook = b.Gs._Hooks[index];
        var spot = hook.Transform.TransformPoint(new Vector3(0, 0, 1.3f));
        // The killer stands 1.3 units in front of the hook and is turned round to face it: a hook
        // at yaw 90 gives a killer at 270.
        PlaceKiller(b, spot, hook.Transform.EulerAngles.Y + 180f);
        // The button shows that the game has found a free hook in reach, so hanging is not tried
        // before that.
        b.RunUntil(() => b.Master.Run(() => HudControls.IsShown(HudControls.Btn_FPSHangPlayer)), "the hang button shows at the free hook", 120);
        b.Run(() => b.Gs.HangPlayer());
        b.RunUntil(() => b.M.Games.All(g => b.CopyOn(g, bot).PlayerState == StatesOfPlayer.Hanged), "every copy of the bot hangs", 300);
        return hook;
    }

    /// <summary>
    /// Finds the given client's own copy of a hook, since the master's object cannot be compared
    /// across clients.
    /// </summary>
    private static Hooks HookOn(GameInstance g, Hooks hook) => g.Connection().Find(hook.pv!.ViewId)!.GameObject.GetComponent<Hooks>()!;

    [Fact]
    public void A_bot_is_picked_and_hanged_like_a_human_and_a_bot_that_frees_it_leaves_it_injured_with_its_navigation_on()
    {
        using var b = new BotMatch();
        var (hooked, rescuer) = (b.Bot(1), b.Bot(2));
        DownAhead(b, hooked);
        PickUp(b, hooked);
        Assert.False(hooked.Enabled, "carried, the bot's controller is off on the master");
        Assert.False(hooked._nv!.Enabled);
        var hook = HangOn(b, hooked, 2);
        b.RunUntil(() => hooked._PlayerLocoScript!.DecreaseHealth, "the hook starts the bot's count", 120);
        // The hook's state and its reference to the body are separate facts, and the reference
        // must be to the local copy of the bot.
        b.RunUntil(() => b.M.Games.All(g => !HookOn(g, hook).isHookFree && HookOn(g, hook)._player == b.CopyOn(g, hooked).GameObject),
            "every client's hook holds the bot", 120);
        Assert.True(hooked.PlayerisonHook);

        // The killer walks off; the other bot goes to the hook by itself and frees the body by its rescue clip.
        PlaceKiller(b, b.Gs.JsonSpawnPoint[0].Position, 0);
        // The third bot stays held, so no other bot can reach the hook first.
        b.Release(rescuer);
        // The target is the hook's own Transform and not the hanging body.
        b.RunUntil(() => rescuer._setpoint!.target == hook.Transform, "the other bot heads for the hooked body", 60);
        b.RunUntil(() => hooked.PlayerState == StatesOfPlayer.Injured, "the freed bot is back as Injured", 60 * 20);
        b.RunUntil(() => b.M.Games.All(g => b.CopyOn(g, hooked).PlayerState == StatesOfPlayer.Injured && HookOn(g, hook).isHookFree),
            "every copy sees it Injured and the hook free", 120);
        Assert.Null(hooked.Transform.Parent);
        Assert.False(hooked.PlayerisonHook);
        Assert.True(hooked.Enabled, "the bot's controller runs again on the master");
        Assert.True(hooked._nv!.Enabled, "its navigation is on");
        // This bot was held at the start of the match and never released by the test, so only
        // being freed can have switched this on.
        Assert.True(hooked._setpoint!.Enabled, "it chooses targets again");
        Assert.False(hooked._PlayerLocoScript!.DecreaseHealth, "the count stops off the hook");
        Assert.False(b.CopyOn(b.Survivor, hooked).Enabled, "other clients keep the bot's controller off");
        Assert.False(rescuer.isuprooted);
        Assert.Contains(b.LogLines(rescuer.Who), l => l.Contains("freed view " + hooked.PV!.ViewId));
        b.M.Rig.AssertNoErrors();
    }

    [Fact]
    public void A_bot_hung_again_with_a_count_of_40_frees_the_hook_at_once_keeps_hanging_and_dies_20_seconds_later()
    {
        using var b = new BotMatch();
        var bot = b.Bot(0);
        DownAhead(b, bot);
        PickUp(b, bot);
        // Its count from an earlier hooking (the count is not reset between hookings).
        b.Run(() => bot._PlayerLocoScript!.CurrentHealth = 40f);
        var hook = HangOn(b, bot, 1);
        b.RunUntil(() => bot._PlayerLocoScript!.DecreaseHealth, "the hook starts the bot's count", 120);
        // Start of both time checks below: the hook marked free at once and the death about 20
        // seconds later.
        float hungAt = b.Time;
        // Marked free does not mean empty here: _player still refers to the bot while isHookFree
        // is already true.
        b.RunUntil(() => b.M.Games.All(g => HookOn(g, hook).isHookFree && HookOn(g, hook)._player == b.CopyOn(g, bot).GameObject),
            "the hook holds the bot and is marked free at once", 120);
        Assert.True(b.Time - hungAt < 0.3f, "at once");
        Assert.Equal(StatesOfPlayer.Hanged, bot.PlayerState);
        Assert.True(bot._PlayerLocoScript!.DecreaseHealth, "the count goes on");
        // Timed sits on the first child of the bot's object; its being enabled is what the test
        // takes as the moment of death.
        Timed TimerOn(GameInstance g) => g.Connection().Find(bot.PV!.ViewId)!.Transform.GetChild(0).GameObject.GetComponent<Timed>()!;
        b.RunUntil(() => TimerOn(b.Master).Enabled, "the bot dies on the hook", 60 * 22);
        // A count that starts at 40 leaves about 20 seconds, and the small margins cover frame
        // steps and the wait for the count to start.
        Assert.InRange(b.Time - hungAt, 20f - 0.2f, 20f + 0.3f);
        Assert.Equal("Hook", TimerOn(b.Master).Dest);
        Assert.Contains(b.LogLines(bot.Who), l => l.Contains("died on the hook"));
        // It is faded out and removed everywhere; its state never becomes Dead.
        int id = bot.PV!.ViewId;
        // Looks up the saved id, as the bot's own object is gone by the time this holds.
        b.RunUntil(() => b.M.Games.All(g => g.Connection().Find(id) is null), "the body is removed on every client", 60 * 10);
        b.M.Rig.AssertNoErrors();
    }

    [Fact]
    public void With_three_survivors_already_dead_a_newly_hanged_bot_dies_at_the_next_physics_step()
    {
        using var b = new BotMatch();
        var bot = b.Bot(0);
        b.Run(() =>
        {
            // The status refresh would count the living again; it is held at three dead here.
            b.Gs.CancelInvoke(nameof(GameSetup.PlayerInfo));
            b.Gs.PlayerDeadinGame = 3;
            bot.ChangePlayerStates("Hanged", 5);
            // Starts the count without any hook or killer. It shares one Run with the lines above,
            // so no physics step can fall between setting three dead and starting the count.
            bot._PlayerLocoScript!.DecreaseHeath(true, "Hook");
        });
        Assert.True(bot._PlayerLocoScript!.DecreaseHealth);
        b.M.Rig.Step(2); // two frames hold at least one physics step
        Assert.False(bot._PlayerLocoScript.DecreaseHealth);
        // The count has been pushed past its total within two frames, far sooner than it could run
        // out by time.
        Assert.True(bot._PlayerLocoScript.CurrentHealth > bot._PlayerLocoScript.TotalHealth);
        Assert.Contains(b.LogLines(bot.Who), l => l.Contains("died on the hook"));
        Timed TimerOn(GameInstance g) => g.Connection().Find(bot.PV!.ViewId)!.Transform.GetChild(0).GameObject.GetComponent<Timed>()!;
        b.RunUntil(() => TimerOn(b.Master).Enabled, "the dissolve starts", 30);
    }
}
