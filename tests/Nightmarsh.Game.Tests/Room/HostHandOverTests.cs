/*
 * Runs several game clients in one rig, loses the host partway through a friends' match and checks
 * that the first guest carries on with the same killer, bot and progress. The theory first steers
 * the match to a chosen moment and notes values there, then cuts the host, checks the take-over
 * through the heir's log and objects, and compares progress with the noted values. The fact loses
 * the host earlier, while one guest has yet to load. Objects are matched between clients by view
 * id, and each body is moved inside the client that owns it.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Killer.Computer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Lobby;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.Room;

/// <summary>
/// A friends' match of a host and two guests against the computer killer, with one bot: the host's connection is cut
/// (as when its program is killed) at a chosen moment. The first guest takes the computer killer and the bot over, the
/// match goes on for both guests and ends with an honest outcome, never as a killer who left.
/// </summary>
public class HostHandOverTests
{
    /// <summary>
    /// Throws on use when the client has no GameSetup yet, so call it only once the match scene is
    /// loaded there; the waits that start earlier use GetService with a pattern instead.
    /// </summary>
    private static GameSetup GS(GameInstance g) => g.GetService<GameSetup>()!;
    private static ThirdPersonCharacterController Own(GameInstance g) => GS(g)._Player!.GetComponent<ThirdPersonCharacterController>()!;
    /// <summary>
    /// Single makes this a check as well: it throws when a client has no living killer or a second
    /// one, for example if a take-over spawned a new killer beside the old.
    /// </summary>
    private static GameObject KillerOn(GameInstance g) => g.FindObjectsWithTag("Killer").Single(k => !k.IsDestroyed);
    private static int ViewOf(GameObject go) => go.GetComponent<NetView>()!.ViewId;
    /// <summary>
    /// A networked object has one view id on all clients but a separate copy on each, so this finds
    /// the copy that the given client sees.
    /// </summary>
    private static GameObject Copy(GameInstance g, int viewId) => g.Connection().Find(viewId)!.GameObject;

    /// <summary>
    /// Heir is the guest expected to become master client once Host is gone; Other is the guest who
    /// must only notice the change.
    /// </summary>
    private sealed record Match(GameRig Rig, GameInstance Host, GameInstance Heir, GameInstance Other);

    private static Match Friends(GameRig rig)
    {
        var all = FriendsRoomTests.FriendsRoom(rig, guests: 2, level: "hard");
        all[0].Click("Btn_StartFriends");
        return new Match(rig, all[0], all[1], all[2]);
    }

    /// <summary>
    /// The property pattern is false while GetService returns null, so clients that are still
    /// loading simply keep the wait going.
    /// </summary>
    private static void RunUntilMatchOn(Match m) =>
        m.Rig.RunUntil(() => new[] { m.Host, m.Heir, m.Other }.All(g => g.GetService<GameSetup>() is { isGameOn: true }), "the match runs on every client", maxTicks: 60 * 30);

    /// <summary>Moves a survivor body of its owner far out of the killer's way and stops it there.</summary>
    private static void SendAway(GameInstance owner, GameObject body, float z)
    {
        // Runs inside the owner's client, whose position for the body is the one passed on to the
        // others.
        owner.Run(() =>
        {
            // A bot would walk back by itself, so its coroutines, setpoint and path are stopped
            // before the shift; a body without AIPlayer, such as a player or the killer, is only
            // shifted.
            if (body.GetComponent<AIPlayer>() is { } bot)
            {
                bot.StopAllCoroutines();
                bot._setpoint!.Enabled = false;
                bot._nv!.ResetPath();
                bot.Moving(4);
            }
            // z is an offset from where the body stands, not a position: 400 moves it 400 units
            // along z, and 0 leaves it in place, which makes the call a plain stop for a bot.
            body.Transform.Position += new Vector3(0, 0, z);
        });
    }

    private static GameObject BotOn(GameInstance g) => GS(g).AllBots.Single()!;

    /// <summary>The host's process is gone: its connection drops without goodbye and it runs no more frames.</summary>
    private static void CutHost(Match m)
    {
        // The transport link is a private field reached by name through reflection; if _link is
        // renamed in RoomClient, the lookup gives null and this line throws.
        var link = (Nightmarsh.Net.Transport.IClientLink)typeof(Nightmarsh.Net.RoomClient)
            .GetField("_link", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(m.Host.Client())!;
        // Held before the kill, so the host gets no frame in which it could react to its lost
        // connection. Its object stays readable, which the second test uses for the host's actor
        // number.
        m.Rig.Held.Add(m.Host);
        m.Rig.Network.Kill(link);
    }

    /// <summary>
    /// Each string must match a case in both switches of the test. Neither has a default, so an
    /// unmatched one would only go through the shared checks.
    /// </summary>
    public static IEnumerable<object[]> Moments() => new[]
    {
        new object[] { "during the countdown" },
        new object[] { "while the killer carries a survivor" },
        new object[] { "while a survivor hangs" },
        new object[] { "while a bot repairs" },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void The_first_guest_takes_the_match_over_and_it_goes_on_to_an_honest_end(string moment)
    {
        using var rig = new GameRig();
        var m = Friends(rig);
        var (host, heir, other) = (m.Host, m.Heir, m.Other);
        // These four hold what was true at the cut. Each is set in one case of the first switch
        // and read only in the same case of the second, so repairing is not null where it is used.
        float hookHealthAtCut = 0;
        int carried = 0;
        Generator? repairing = null;
        float repairAtCut = 0;

        switch (moment)
        {
            case "during the countdown":
                // Four is the three people plus the one bot. With isGameOn still false on all
                // clients in the same tick, the cut falls after the players are announced and
                // before play starts.
                rig.RunUntil(() => new[] { host, heir, other }.All(g => g.GetService<GameSetup>() is { AllPlayerIn: >= 4, isGameOn: false }),
                    "every client counts down", maxTicks: 60 * 30);
                break;
            case "while the killer carries a survivor":
            {
                RunUntilMatchOn(m);
                var killer = KillerOn(host);
                // Everyone but the prey is moved away, so that the killer has one survivor within
                // reach.
                SendAway(host, BotOn(host), 400);
                SendAway(host, GS(host)._Player!, 420);
                SendAway(heir, GS(heir)._Player!, 440);
                var prey = Own(other);
                var open = GS(host).JsonSpawnPoint[2].Position;
                other.Run(() => prey.Transform.Position = open + new Vector3(0, 0, 7));
                var preyOnHost = Copy(host, ViewOf(prey.GameObject));
                // The prey was moved on its own client, and the computer killer runs on the host.
                // Placing the killer waits until the host's copy has arrived within 0.3 units of
                // the target.
                rig.RunUntil(() => Vector3.Distance(preyOnHost.Transform.Position, open + new Vector3(0, 0, 7)) < 0.3f, "the host sees the survivor", maxTicks: 60 * 3);
                host.Run(() => killer.Transform.SetPositionAndRotation(open, MathUtil.FromEulerDegrees(0, 0, 0)));
                var fps = killer.GetComponent<FirstPersonCharacterController>()!;
                rig.RunUntil(() => fps.ispickUp, "the computer killer downs and picks up the survivor", maxTicks: 60 * 60);
                carried = ViewOf(prey.GameObject);
                break;
            }
            case "while a survivor hangs":
            {
                RunUntilMatchOn(m);
                var killer = KillerOn(host);
                var bot = BotOn(host).GetComponent<AIPlayer>()!;
                SendAway(host, GS(host)._Player!, 420);
                SendAway(heir, GS(heir)._Player!, 440);
                SendAway(other, GS(other)._Player!, 460);
                // With an offset of 0 this only stops the bot; it is placed 3 units from the
                // killer just below.
                SendAway(host, bot.GameObject, 0);
                var open = GS(host).JsonSpawnPoint[2].Position;
                host.Run(() =>
                {
                    bot.Transform.Position = open + new Vector3(0, 0, 3);
                    // Puts the bot down directly instead of waiting for the killer's hits, so only
                    // the pick-up and the hanging are left to the computer killer.
                    bot.MakeInjured();
                    bot.isPlayerCanHit = true;
                    bot.MakeCrawling();
                    killer.Transform.SetPositionAndRotation(open, MathUtil.FromEulerDegrees(0, 0, 0));
                });
                var meter = bot.GetComponent<AIPlayerLocoMotionScirpt>()!;
                rig.RunUntil(() => bot.PlayerState == StatesOfPlayer.Hanged && meter.CurrentHealth > 3f, "the bot hangs and its hook health rises", maxTicks: 60 * 90);
                var meterOnHeir = Copy(heir, ViewOf(bot.GameObject)).GetComponent<AIPlayerLocoMotionScirpt>()!;
                // The heir can carry on only from what its own copy holds, so the wait and the
                // noted value use that copy and not the host's.
                rig.RunUntil(() => meterOnHeir.CurrentHealth > 3f, "the heir's copy has the bot's hook health", maxTicks: 60);
                hookHealthAtCut = meterOnHeir.CurrentHealth;
                break;
            }
            case "while a bot repairs":
            {
                RunUntilMatchOn(m);
                // Moves the killer off so that it does not disturb the bot's repair.
                SendAway(host, KillerOn(host), 400);
                var bot = BotOn(host).GetComponent<AIPlayer>()!;
                rig.RunUntil(() => bot.player_startRepair && bot._TmpGenerator is { Health: > 1f }, "the bot repairs a generator", maxTicks: 60 * 90);
                repairing = heir.Connection().Find(bot._TmpGenerator!.ViewId)!.GameObject.GetComponent<Generator>()!;
                repairAtCut = repairing.Health;
                break;
            }
        }

        CutHost(m);
        rig.RunUntil(() => heir.Client().IsMasterClient && other.Client().CurrentRoom!.PlayerCount == 2, "the host is gone and the first guest is the master client", maxTicks: 60 * 2);
        // Ten ticks is a tight limit on purpose: the take-over has to follow almost at once when
        // the heir becomes master client.
        rig.RunUntil(() => heir.Log.Lines.Any(l => l.Text.StartsWith("Host hand-over: this client now runs")), "the heir takes the match over", maxTicks: 10);
        var taken = heir.Log.Lines.Last(l => l.Text.StartsWith("Host hand-over: this client now runs")).Text;
        Assert.Contains("the computer killer (hard", taken);
        Assert.Contains("Bot ", taken);
        Assert.Contains(other.Log.Lines, l => l.Text == $"Host hand-over: actor {heir.Client().LocalPlayer.ActorNumber} runs the match");
        // Looked up again after the cut; together with BotOn below, Single proves that the heir
        // has exactly one killer and one bot, with no duplicates.
        var killerOnHeir = KillerOn(heir);
        Assert.True(killerOnHeir.GetComponent<NetView>()!.IsMine);
        Assert.True(ComputerKillerSpawn.RunsHere(heir), "the heir runs the computer killer");
        var botOnHeir = BotOn(heir).GetComponent<AIPlayer>()!;
        Assert.True(botOnHeir.IsMine, "the heir runs the bot");
        var botName = PropertyValues.AsList(heir.Client().CurrentRoom!.CustomProperties[RoomKeys.BotsName])[0];
        // Compares three names in one tuple: the object must be AI0, and both the bot and its
        // vitals must carry the first bot name stored in the room's properties.
        Assert.Equal(("AI0", botName, botName), (botOnHeir.GameObject.Name, botOnHeir.BotName, botOnHeir.GetComponent<SurvivorVitals>()!.BotName));
        Assert.Contains($"Bot AI0 ({botName}): ", taken);

        switch (moment)
        {
            case "during the countdown":
                RunUntilGuestsPlay(m);
                rig.RunUntil(() => heir.Log.Lines.Any(l => l.Text.Contains(botOnHeir.Who) && l.Text.Contains("heads for")), "the bot walks for the heir", maxTicks: 60 * 5);
                rig.RunUntil(() => heir.Log.Lines.Any(l => l.Text.StartsWith("Computer killer:")), "the computer killer acts for the heir", maxTicks: 60 * 5);
                break;
            case "while the killer carries a survivor":
            {
                Assert.Contains($"carrying view {carried}", taken);
                var prey = Own(other);
                rig.RunUntil(() => prey.PlayerState == StatesOfPlayer.Hanged, "the heir's computer killer hangs the carried survivor", maxTicks: 60 * 90);
                break;
            }
            case "while a survivor hangs":
            {
                var meter = botOnHeir.GetComponent<AIPlayerLocoMotionScirpt>()!;
                Assert.Contains("Hanged, hook health", taken);
                rig.RunFor(2f);
                Assert.Equal(StatesOfPlayer.Hanged, botOnHeir.PlayerState);
                // Two seconds on, the meter must have risen from the noted value without
                // restarting or leaping: a cut at 3.2 allows 4.2 to 6.2.
                Assert.InRange(meter.CurrentHealth, hookHealthAtCut + 1f, hookHealthAtCut + 3f);
                var meterOnOther = Copy(other, ViewOf(botOnHeir.GameObject)).GetComponent<AIPlayerLocoMotionScirpt>()!;
                rig.RunUntil(() => meterOnOther.CurrentHealth > hookHealthAtCut + 1f, "the other guest sees the hook health rise on from where it was", maxTicks: 60);
                break;
            }
            case "while a bot repairs":
                Assert.Contains($"repairing {repairing!.GameObject.Name}", taken);
                var onOther = other.Connection().Find(repairing.ViewId)!.GameObject.GetComponent<Generator>()!;
                // Read on the other guest's copy, so the heir's repair has to reach the network
                // too. A finished generator also counts, in case it completes before gaining a
                // full point.
                rig.RunUntil(() => onOther.Health > repairAtCut + 1f || onOther.isGenerateRepaired, "the bot's repair goes on for the others", maxTicks: 60 * 10);
                break;
        }

        // Both guests play on to their own ends.
        RunUntilGuestsPlay(m);
        // The heir ends first on purpose: it now runs the killer and the bot, so its own escape
        // must not stop the match for the other guest.
        heir.Run(() => Own(heir).PlayerDoorEscaped());
        rig.RunUntil(() => GS(heir).Outcome == 1, "the heir escapes", maxTicks: 60 * 5);
        Assert.True(GS(other).isGameOn, "the other guest's match goes on after the heir's end");
        Assert.True(GS(heir).KeepsMatchForFriends, "the heir keeps the match running for the other guest");
        other.Run(() => Own(other).YouDied());
        rig.RunUntil(() => GS(other).Outcome == 0, "the other guest's match ends", maxTicks: 60 * 5);
        Assert.DoesNotContain(new[] { heir, other }.SelectMany(g => g.Log.Lines), l => l.Text.StartsWith("Match outcome 4"));
        Assert.Contains(GS(other).ResultFates, f => f.EndsWith(": Left"));
        Assert.Empty(new[] { heir, other }.SelectMany(g => g.Log.Errors));
    }

    [Fact]
    public void A_host_that_drops_while_the_match_loads_leaves_the_spawning_to_the_first_guest_and_its_place_to_a_bot()
    {
        // The slow guest is held before the start and released after the cut, so the host never
        // sees every client loaded and the spawning falls to the heir.
        using var rig = new GameRig();
        var all = FriendsRoomTests.FriendsRoom(rig, guests: 2, level: "hard");
        var (host, heir, slow) = (all[0], all[1], all[2]);
        rig.Held.Add(slow); // still loading when the host goes
        host.Click("Btn_StartFriends");
        rig.RunUntil(() => host.Scenes.ActiveSceneIndex == 1 && heir.Scenes.ActiveSceneIndex == 1 && heir.GetService<GameSetup>() is not null,
            "the host and the first guest have loaded the match", maxTicks: 60 * 10);
        var m = new Match(rig, host, heir, slow);
        CutHost(m);
        rig.Held.Remove(slow);
        rig.RunUntil(() => heir.Client().IsMasterClient, "the first guest is the master client", maxTicks: 60 * 2);
        RunUntilGuestsPlay(m);
        Assert.Contains(heir.Log.Lines, l => l.Text == "Every client has loaded the friends' match (2); creating players");
        Assert.Contains(heir.Log.Lines, l => l.Text.StartsWith("Bot ") && l.Text.EndsWith($"takes the place of actor {host.Client().LocalPlayer.ActorNumber}"));
        Assert.True(ComputerKillerSpawn.RunsHere(heir), "the new host spawned and runs the computer killer");
        // Two people remain, and the bots are the one planned from the start plus the one in the
        // host's place; both guests must count the same.
        Assert.All(new[] { heir, slow }, g => Assert.Equal((2, 2), (GS(g).AllPlayers.Count, GS(g).AllBots.Count)));
        Assert.All(GS(heir).AllBots, b => Assert.True(b!.GetComponent<AIPlayer>()!.IsMine, "the new host runs the bots"));
        rig.RunUntil(() => heir.Log.Lines.Any(l => l.Text.StartsWith("Computer killer:")), "the computer killer acts", maxTicks: 60 * 5);
        Assert.Empty(new[] { heir, slow }.SelectMany(g => g.Log.Errors));
    }

    /// <summary>
    /// The heir is asked first, and &amp;&amp; leaves the other's GameSetup unread until the heir's
    /// match is on, which matters when the other guest is still loading.
    /// </summary>
    private static void RunUntilGuestsPlay(Match m) =>
        m.Rig.RunUntil(() => GS(m.Heir).isGameOn && GS(m.Other).isGameOn, "the guests' match runs", maxTicks: 60 * 10);
}
