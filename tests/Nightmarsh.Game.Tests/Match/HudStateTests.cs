/*
 * Checks what a client's match screen shows: status rows, the crouch button and the ping caption.
 * SurvivorMatch starts a match with a killer, one human survivor and three bots, and the tests
 * read the widgets of Games[1], the survivor's client. A change is made inside that client's Run,
 * and the rig must then step before the widgets are read.
 */
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Match;

public class HudStateTests
{
    /// <summary>
    /// The caller owns the returned rig and disposes it with using. One human and three bots fill
    /// the four survivor places that a match needs to start.
    /// </summary>
    private static MatchRig SurvivorMatch()
    {
        var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("Anna", false, 1) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        return m;
    }

    /// <summary>
    /// In a status row, child 0 is the name label and child 1 the state label.
    /// </summary>
    private static Label RowText(GameSetup gs, int row, int child) => gs.Panel_PlayerInfo!.GetChild(row).GetChild(child).GameObject.GetComponent<Label>()!;

    [Fact]
    public void The_own_status_row_names_the_survivors_state_and_stands_out()
    {
        using var m = SurvivorMatch();
        var survivor = m.Games[1];
        var gs = m.GS(survivor);
        m.Rig.RunFor(0.3f);
        Assert.Equal("Anna", RowText(gs, 0, 0).Text);
        Assert.Equal("Normal", RowText(gs, 0, 1).Text);
        Assert.Equal(GameSetup.OwnRowColor, gs.Panel_PlayerInfo!.GetChild(0).GameObject.GetComponent<Panel>()!.BackgroundColor);
        Assert.Equal(GameSetup.OtherRowColor, gs.Panel_PlayerInfo!.GetChild(1).GameObject.GetComponent<Panel>()!.BackgroundColor);

        var tps = gs._Player!.GetComponent<ThirdPersonCharacterController>()!;
        survivor.Run(() => tps.ChangePlayerStates("Injured", 0));
        m.Rig.RunUntil(() => RowText(gs, 0, 1).Text == "Injured", "the own row shows the new state");

        // The killer's client names the same human row's state too.
        var killerView = m.GS(m.Master);
        m.Rig.RunUntil(() => RowText(killerView, 0, 1).Text == "Injured", "the killer's client names the state");
        // The killer has no status row of its own, so row 0 is highlighted on the survivor's
        // client but plain here.
        Assert.Equal(GameSetup.OtherRowColor, killerView.Panel_PlayerInfo!.GetChild(0).GameObject.GetComponent<Panel>()!.BackgroundColor);
    }

    [Fact]
    public void The_crouch_button_shows_while_the_survivor_is_crouched()
    {
        using var m = SurvivorMatch();
        var survivor = m.Games[1];
        var gs = m.GS(survivor);
        var button = gs.Btn_TPSCrouchPlayer!;
        m.Rig.Step(2);
        Assert.Equal(CrouchButtonLook.TextCrouch, button.Label);
        // The unlit colour is remembered so that the second toggle can be shown to restore it
        // exactly.
        var plain = button.NormalColor;

        survivor.Run(gs.ChracterCrouch);
        m.Rig.Step(2);
        Assert.Equal(CrouchButtonLook.TextCrouched, button.Label);
        Assert.Equal(CrouchButtonLook.LitFill, button.NormalColor);

        survivor.Run(gs.ChracterCrouch);
        m.Rig.Step(2);
        Assert.Equal(CrouchButtonLook.TextCrouch, button.Label);
        Assert.Equal(plain, button.NormalColor);
    }

    [Fact]
    public void The_delay_figure_is_captioned_as_the_ping()
    {
        using var m = SurvivorMatch();
        var caption = m.Games[1].Run(() => m.Games[1].Ui.FindWidget<Label>("Txt_PingCaption"));
        Assert.NotNull(caption);
        Assert.Equal("Ping", caption!.Text);
        Assert.True(caption.IsShown);
        Assert.EndsWith("ms", m.GS(m.Games[1]).Txt_Pings!.Text);
    }
}
