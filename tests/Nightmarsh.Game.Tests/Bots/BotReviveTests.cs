/*
 * Checks revives between humans and bots in both directions, and that a revive reaches only the
 * one it is meant for. Down brings a bot to Crawling by two hits, then the reviver is placed
 * beside the body and the revive runs over the network until the state is Normal again. A bot as
 * reviver starts through its AIRevive detector, a human through the button. Results are read on
 * the client that owns the revived player and then on the copies.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.Tests.Survivor;

namespace Nightmarsh.Game.Tests.Bots;

public class BotReviveTests
{
    /// <summary>
    /// Hits the bot twice on the master, with half a second between, and returns only when each
    /// client's copy crawls, so callers may use any copy straight away.
    /// </summary>
    private static void Down(GameInstance master, MatchRig m, AIPlayer bot, int killer)
    {
        master.Run(() => bot.PlayerHit(killer, (int)StatesOfPlayer.Normal));
        m.Rig.RunFor(0.5f);
        master.Run(() => bot.PlayerHit(killer, (int)StatesOfPlayer.Injured));
        m.Rig.RunUntil(() => m.Games.All(g => g.Connection().Find(bot.PV!.ViewId)!.GetComponent<AIPlayer>()!.PlayerState == StatesOfPlayer.Crawling),
            "every copy sees the bot crawl", maxTicks: 60);
    }

    /// <summary>
    /// Searches inactive children as well, so the detector is found even while its object is
    /// switched off.
    /// </summary>
    private static AIRevive Detector(AIPlayer bot) => bot.GetComponentInChildren<AIRevive>(includeInactive: true)!;

    [Fact]
    public void A_human_revives_a_downed_bot_and_sees_its_progress_on_the_reviver_client()
    {
        using var b = new ReviveBench();
        var m = b.M;
        var bot = m.GS(m.Master).AllBots[0]!.GetComponent<AIPlayer>()!;
        m.Master.Run(() => bot._nv!.Warp(b.Spot + new Vector3(0, 0, 4)));
        Down(m.Master, m, bot, b.A.Killer.PV!.ViewId);
        var botOnReviver = b.ReviverClient.Connection().Find(bot.PV!.ViewId)!.GetComponent<AIPlayer>()!;
        // The reviver is placed next to the copy's position on its own client, so that copy must
        // first have caught up with the warp on the master.
        m.Rig.RunUntil(() => Vector3.Distance(botOnReviver.Transform.Position, bot.Transform.Position) < 0.05f, "the reviver's client sees the bot in place");

        var r = b.R;
        b.ReviverClient.Run(() => r.Transform.Position = bot.Transform.Position + new Vector3(1.0f, 0, 0));
        m.Rig.RunUntil(() => ReviveBench.Shown(b.ReviverClient, HudControls.Btn_TpsReviewPlayer), "the bot's volume offers the revive");
        // The volume must find the copy on the reviver's client, not the master's object.
        Assert.Same(botOnReviver.GameObject, r._otherPlayerRevive);
        b.PressRevive();
        bool progressShown = false;
        m.Rig.RunUntil(() =>
        {
            // Remembers one good sample, because the panel closes again when the revive ends and
            // could not be checked afterwards.
            progressShown |= ReviveBench.SliderValue(b.ReviverClient) > 10 && ReviveBench.Shown(b.ReviverClient, HudControls.Panel_Revive);
            return bot.PlayerState == StatesOfPlayer.Normal;
        }, "the bot stands up", maxTicks: 60 * 10);
        Assert.True(progressShown, "the reviver's bar followed the bot's progress");
        m.Rig.RunUntil(() => botOnReviver.PlayerState == StatesOfPlayer.Normal && !r.isReviveplayer && !ReviveBench.Shown(b.ReviverClient, HudControls.Panel_Revive),
            "the reviver's client sees it Normal and closes its panel", maxTicks: 60);
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void A_bot_revives_a_downed_human_whose_own_client_fills_and_completes()
    {
        using var b = new ReviveBench();
        var m = b.M;
        b.Wound(StatesOfPlayer.Crawling);
        var x = b.X;
        var bot = m.GS(m.Master).AllBots[0]!.GetComponent<AIPlayer>()!;
        // The detector is switched on in the same Run as the warp, so it is ready once the bot
        // stands 1 unit from the human.
        m.Master.Run(() => { Detector(bot).isDetect = true; bot._nv!.Warp(b.Spot + new Vector3(-1.0f, 0, 0)); });
        m.Rig.RunUntil(() => x.isReviveplayer, "the bot's detector starts reviving the human", maxTicks: 120);
        // The human's own client drives the revive, so the reviver it stores is that client's copy
        // of the bot.
        Assert.Same(b.RevivedClient.Connection().Find(bot.PV!.ViewId)!.GameObject, x._Pl);
        m.Rig.RunUntil(() => x.PlayerState == StatesOfPlayer.Normal, "the human stands up", maxTicks: 60 * 10);
        Assert.Equal(31, x.ReviveFills); // the bot's speed is 1
        // The human's own client turns Normal first; the other copies and the bot's pose on the
        // master follow later.
        m.Rig.RunUntil(() => m.Games.All(g => b.XOn(g).PlayerState == StatesOfPlayer.Normal) && !bot._PlayerLocoScript!.m_animator!.GetBool("Reviving"),
            "every copy sees it Normal and the bot ends its pose", maxTicks: 60);
        Assert.Contains(b.RevivedClient.Log.Lines, l => l.Text.Contains("revive complete after 31 fills"));
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void On_the_master_with_three_bots_a_revive_start_for_its_human_revives_only_that_human()
    {
        using var m = new MatchRig();
        // The survivor comes first here and so is the master, which puts the human and all the
        // bots on one client. That is where a start meant for the human could be picked up by a
        // bot.
        m.IntoRoom(new[] { new MatchPlayer("survivor", false), new MatchPlayer("killer", true) }, BotMatch.ThreeBots);
        m.LoadMatch();
        m.RunUntilGameOn();
        BotMatch.HoldAll(m);
        var master = m.Master;
        var gs = m.GS(master);
        var human = gs._Player!.GetComponent<ThirdPersonCharacterController>()!;
        var bots = gs.AllBots.Select(o => o!.GetComponent<AIPlayer>()!).ToList();
        // The killer is another client in this match, so its view id is read from that client's
        // setup.
        int killer = m.GS(m.Games[1])._Player!.GetComponent<Nightmarsh.Game.Killer.FirstPersonCharacterController>()!.PV!.ViewId;
        var spot = gs.JsonSpawnPoint[2].Position + new Vector3(0, 0, 6);

        // Two downed bots lie right beside the reviving bot, nearer to it than the human.
        master.Run(() => human.Transform.Position = spot);
        // These places are about 1.2 units from where bots[0] is warped later, and the human is
        // 1.1 units from it, so all three lie within close reach.
        master.Run(() => { bots[1]._nv!.Warp(spot + new Vector3(-1.2f, 0, 1.2f)); bots[2]._nv!.Warp(spot + new Vector3(-1.2f, 0, -1.2f)); });
        Down(master, m, bots[1], killer);
        Down(master, m, bots[2], killer);
        master.Run(() => human._MakePlayerInjured());
        // The human's second hit waits until isPlayerCanHit is true again after the first.
        m.Rig.RunUntil(() => human.isPlayerCanHit, "the guard opens");
        master.Run(() => human._playerhitted());
        m.Rig.RunUntil(() => human.PlayerState == StatesOfPlayer.Crawling, "the human is down");

        master.Run(() => { Detector(bots[0]).isDetect = true; bots[0]._nv!.Warp(spot + new Vector3(-1.1f, 0, 0)); });
        bool botTookIt = false;
        m.Rig.RunUntil(() =>
        {
            // Sampled throughout the revive, since a bot that took part only briefly would show
            // nothing at the end.
            botTookIt |= bots[1].isReviveplayer || bots[2].isReviveplayer || bots[1]._health > 0 || bots[2]._health > 0;
            return human.PlayerState == StatesOfPlayer.Normal;
        }, "the human is revived", maxTicks: 60 * 10);
        Assert.False(botTookIt, "no downed bot took the revived side");
        Assert.Equal(StatesOfPlayer.Crawling, bots[1].PlayerState);
        Assert.Equal(StatesOfPlayer.Crawling, bots[2].PlayerState);
        // The same number of fills as in the test with one downed human, so the bots lying nearby
        // neither added nor took any.
        Assert.Equal(31, human.ReviveFills);
        m.Rig.AssertNoErrors();
    }
}
