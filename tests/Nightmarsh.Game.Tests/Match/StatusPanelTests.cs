/*
 * Drives the in-match status panel through simulated matches and checks what its rows show. A test
 * starts a match on the rig, changes the state of bodies or room records, runs the rig briefly so
 * that the panel can catch up, and then reads icons, texts and bars back from the panel's child
 * objects. Human survivors fill the rows first and bots follow, so a bot's row is its index plus
 * the number of humans. The killer gets no row.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Match;

public class StatusPanelTests
{
    /// <summary>
    /// The order of the array decides the index in Games: the killer is the master, Anna is
    /// Games[1] and Bo is Games[2]. It returns only once the game is on, and the caller owns the
    /// rig and must dispose it.
    /// </summary>
    private static MatchRig TwoHumansTwoBots()
    {
        var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("Anna", false, 1), new MatchPlayer("Bo", false, 2) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea" }, BotGenders: new[] { 0, 3 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        return m;
    }

    /// <summary>
    /// Read together, the rows pin one icon per state: Normal 0, Injured 1, Crawling 2, Picked 3,
    /// Hanged 4, Dead 5, Escaped 6. The bar is hook health over 60, so 30 gives 0.5 and 60 gives 1.
    /// </summary>
    public static IEnumerable<object[]> Rows() => new[]
    {
        // states of human 0, human 1, bot 0, bot 1; hook health of bot 0 (of 60); expected icons of rows 0..3; bot state texts; bot 0 bar
        new object[] { new[] { StatesOfPlayer.Normal, StatesOfPlayer.Normal, StatesOfPlayer.Normal, StatesOfPlayer.Normal }, 0f, new[] { 0, 0, 0, 0 }, new[] { "Normal", "Normal" }, 0f },
        new object[] { new[] { StatesOfPlayer.Injured, StatesOfPlayer.Crawling, StatesOfPlayer.Hanged, StatesOfPlayer.Picked }, 30f, new[] { 1, 2, 4, 3 }, new[] { "Hanged", "Picked" }, 0.5f },
        new object[] { new[] { StatesOfPlayer.Picked, StatesOfPlayer.Hanged, StatesOfPlayer.Dead, StatesOfPlayer.Escaped }, 60f, new[] { 3, 4, 5, 6 }, new[] { "Dead", "Escaped" }, 1f },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_six_row_panel_shows_two_humans_then_two_bots_and_hides_the_rest(StatesOfPlayer[] states, float botHook, int[] icons, string[] botTexts, float botBar)
    {
        using var m = TwoHumansTwoBots();
        var killer = m.Master;
        var gs = m.GS(killer);
        // Players followed by bots is also the panel's row order, so states[i], bodies[i] and row
        // i belong to the same survivor, and bodies[2] is bot 0.
        var bodies = gs.AllPlayers.Concat(gs.AllBots).Select(b => b!.GetComponent<SurvivorVitals>()!).ToList();
        for (int i = 0; i < 4; i++) bodies[i].PlayerState = states[i];
        bodies[2].CurrentHealth = botHook;
        // The panel is not read straight after the writes; the games first need some frames to
        // redraw their rows.
        m.Rig.RunFor(0.25f);

        var panel = gs.Panel_PlayerInfo!;
        Assert.Equal(MatchHud.StatusRows, panel.ChildCount);
        // Rows 4 and 5 exist but are inactive, because two humans and two bots fill only the first
        // four.
        Assert.Equal(new[] { true, true, true, true, false, false }, Enumerable.Range(0, 6).Select(r => panel.GetChild(r).GameObject.ActiveSelf));
        Assert.Equal(icons, Enumerable.Range(0, 4).Select(gs.RowIcon));

        // Human rows carry the owners' names in view id order, bot rows the bot names and state texts.
        var owners = gs.AllPlayers.Select(p => killer.Client().CurrentRoom!.GetPlayer(p!.GetComponent<NetView>()!.OwnerActor)!.NickName).ToList();
        Assert.Equal(owners, new[] { RowText(panel, 0, 0), RowText(panel, 1, 0) });
        Assert.Equal(new[] { "Ash", "Bea" }, new[] { RowText(panel, 2, 0), RowText(panel, 3, 0) });
        Assert.Equal(botTexts, new[] { RowText(panel, 2, 1), RowText(panel, 3, 1) });
        // Every human row names its state on every client, the killer's too.
        Assert.Equal(new[] { states[0].ToString(), states[1].ToString() }, new[] { RowText(panel, 0, 1), RowText(panel, 1, 1) });
        // The last argument is the number of decimals compared, which absorbs float rounding in
        // the fill amount.
        Assert.Equal(botBar, RowBar(panel, 2), 3);
        // Each change is one line of the followable log on the client that applied it.
        int changed = states.Count(st => st != StatesOfPlayer.Normal);
        // Writing Normal over Normal must log nothing: the first data row expects 0 lines, the
        // other two expect 4.
        Assert.Equal(changed, killer.Log.Lines.Count(l => l.Text.StartsWith("Survivor state:")));
    }

    [Fact]
    public void A_human_who_left_shows_the_left_icon_with_a_full_bar()
    {
        using var m = TwoHumansTwoBots();
        var killer = m.Master;
        var gs = m.GS(killer);
        var leaver = m.Games[2];
        int leaverActor = leaver.Client().LocalPlayer.ActorNumber;
        // The index in AllPlayerActorNumber also serves as the index in AllPlayers and as the
        // panel row, so the three must stay aligned.
        int row = gs.AllPlayerActorNumber.IndexOf(leaverActor);
        // The room flow marks a player who leaves mid-match; the room removes the avatar.
        var record = RoomConnection.RecordOf(gs.bufferedplayer.First(p => p.ActorNumber == leaverActor));
        leaver.Client().LeaveRoom();
        // The pattern fails on null, so the slot has to keep the destroyed avatar; removing the
        // entry would shift the rows behind it.
        m.Rig.RunUntil(() => gs.AllPlayers[row] is { IsDestroyed: true }, "the leaver's avatar is removed");
        record.isleftgame = true;
        m.Rig.RunFor(0.25f);
        Assert.Equal(GameSetup.IconLeft, gs.RowIcon(row));
        // No hook health was written in this test, so the full bar comes from the player having
        // left. The leaver also counts as one dead player below.
        Assert.Equal(1f, RowBar(gs.Panel_PlayerInfo!, row));
        Assert.Equal(1, gs.PlayerDeadinGame);
    }

    [Fact]
    public void A_survivors_own_row_names_its_fate_once_its_body_is_gone_and_the_other_human_row_names_its_state()
    {
        using var m = TwoHumansTwoBots();
        var anna = m.Games[1];
        var gs = m.GS(anna);
        var panel = gs.Panel_PlayerInfo!;
        int own = gs.AllPlayerActorNumber.IndexOf(anna.Client().LocalPlayer.ActorNumber);
        // The two humans hold rows 0 and 1, so 1 - own gives the other one.
        int other = 1 - own;
        m.Rig.RunFor(0.25f);
        Assert.Equal("Normal", RowText(panel, own, 1));
        // The body dies on the hook and is removed; the room flow marks the player dead.
        var record = RoomConnection.RecordOf(gs.bufferedplayer.First(p => p.ActorNumber == anna.Client().LocalPlayer.ActorNumber));
        anna.Run(() => gs._Player!.Destroy());
        record.isDead = true;
        m.Rig.RunFor(0.25f);
        Assert.Equal(GameSetup.IconGone, gs.RowIcon(own));
        // The body's last state was Normal, so this text can only come from the record's isDead
        // flag.
        Assert.Equal("Dead", RowText(panel, own, 1));
        Assert.Equal("Normal", RowText(panel, other, 1));
    }

    [Fact]
    public void A_dead_bots_row_reads_dead_beside_its_skull_not_its_last_state()
    {
        using var m = TwoHumansTwoBots();
        var anna = m.Games[1];
        var gs = m.GS(anna);
        var bot = gs.AllBots[0]!;
        var vitals = bot.GetComponent<SurvivorVitals>()!;
        vitals.PlayerState = StatesOfPlayer.Hanged;
        m.Rig.RunFor(0.25f);
        // With two humans this is 2, the row of bot 0.
        int row = gs.AllPlayers.Count;
        Assert.Equal("Hanged", RowText(gs.Panel_PlayerInfo!, row, 1));
        // The body dies on the hook and its dissolve removes it.
        anna.Run(() => bot.Destroy());
        m.Rig.RunFor(0.25f);
        Assert.Equal(GameSetup.IconGone, gs.RowIcon(row));
        // PlayerState was left at Hanged, so the row must go by the missing body and not by the
        // state last shown.
        Assert.Equal("Dead", RowText(gs.Panel_PlayerInfo!, row, 1));
    }

    [Fact]
    public void Until_the_fourth_survivor_no_human_row_shows_only_the_bots_added_so_far()
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("Anna", false, 1) },
            new MatchRoomSetup(BotNames: new[] { "Ash" }, BotGenders: new[] { 0 }));
        m.LoadMatch();
        // A fixed run time replaces the wait for the game to be on, since the panel is examined
        // before all survivors are present.
        m.Rig.RunFor(2f);
        var gs = m.GS(m.Master);
        var panel = gs.Panel_PlayerInfo!;
        Assert.Empty(gs.AllPlayers);
        Assert.Single(gs.AllBots);
        // With no human listed yet the offset for bots is 0, so Ash takes row 0.
        Assert.Equal(new[] { true, false, false, false, false, false }, Enumerable.Range(0, 6).Select(r => panel.GetChild(r).GameObject.ActiveSelf));
        Assert.Equal("Ash", panel.GetChild(0).GetChild(0).GameObject.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Within a row, child 0 holds the name, child 1 the state text and child 3 the bar. A missing
    /// label or image throws, which fails the test.
    /// </summary>
    private static string RowText(Transform panel, int row, int child) => panel.GetChild(row).GetChild(child).GameObject.GetComponent<Label>()!.Text;
    private static float RowBar(Transform panel, int row) => panel.GetChild(row).GetChild(3).GameObject.GetComponent<Image>()!.FillAmount;
}
