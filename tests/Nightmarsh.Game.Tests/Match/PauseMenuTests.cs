/*
 * Drives a running match from the survivor's client by keys, touches and menu clicks, and checks
 * the mouse capture, the pause menu and both ways out. Each test takes a started match from
 * StartedMatch and acts on Games[1]. Input goes in through HostInput and takes effect when the rig
 * steps, while static game state is read inside g.Run. Leaving and quitting are also checked from
 * the killer's side, whose match must go on.
 */
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Match;

/// <summary>The match's mouse capture, its pause menu and the way out of a running match.</summary>
public class PauseMenuTests
{
    private static MatchRig StartedMatch()
    {
        // One human survivor and three bots make the four survivors that the start of the match
        // waits for.
        var m = new MatchRig();
        m.IntoRoom(new MatchPlayer[] { new("killer", Killer: true), new("survivor", Killer: false, Character: 1) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 1, 0, 3 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        m.Rig.Step(2);
        return m;
    }

    /// <summary>
    /// Press and release are both fed in before the single step, so one frame has to handle the
    /// whole tap.
    /// </summary>
    private static void Tap(MatchRig m, Engine.Core.GameInstance g, Key key)
    {
        g.HostInput.KeyDown(key);
        g.HostInput.KeyUp(key);
        m.Rig.Step();
    }

    [Fact]
    public void Esc_frees_the_mouse_and_opens_the_menu_the_avatar_stands_still_and_Esc_again_goes_back()
    {
        using var m = StartedMatch();
        var g = m.Games[1];
        Assert.True(g.Input.PointerLocked, "the mouse is captured while the match runs");

        Tap(m, g, Key.Escape);
        Assert.True(g.Run(() => PauseMenu.IsOpen(g)));
        Assert.False(g.Input.PointerLocked);
        var stick = g.Run(() => HudControls.Joystick!);
        g.HostInput.KeyDown(Key.W);
        // W stays down for three frames, so a stick that still followed the keys would show a
        // non-zero axis.
        m.Rig.Step(3);
        Assert.Equal(System.Numerics.Vector2.Zero, stick.Axes);
        g.HostInput.KeyUp(Key.W);

        Tap(m, g, Key.Escape);
        Assert.False(g.Run(() => PauseMenu.IsOpen(g)));
        Assert.True(g.Input.PointerLocked);
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void The_touch_controls_are_out_of_sight_until_a_finger_touches_the_screen()
    {
        using var m = StartedMatch();
        var g = m.Games[1];
        bool StickDrawn() => g.Ui.DrawList().Any(d => d.Widget.Name == HudControls.JoyStick_MovePlayer);
        Assert.False(StickDrawn());
        Assert.NotNull(g.Ui.Layout().FirstOrDefault(e => e.Widget.Name == HudControls.JoyStick_MovePlayer).Widget); // still there for a finger

        // The finger is already up again before the step, so the controls must stay visible after
        // the touch ends.
        g.HostInput.PointerDown(1, 640, 300);
        g.HostInput.PointerUp(1, 640, 300);
        m.Rig.Step(2);
        Assert.True(StickDrawn());
    }

    [Fact]
    public void Leave_match_leaves_the_room_and_goes_back_to_the_menu_while_the_others_play_on()
    {
        using var m = StartedMatch();
        var g = m.Games[1];
        Tap(m, g, Key.Escape);
        Assert.True(g.Run(() => g.Ui.Click("Btn_LeaveMatch")));
        m.Rig.RunUntil(() => g.Scenes.ActiveSceneIndex == 0 && !g.Client().InRoom, "the survivor is back in the menu, out of the room");
        Assert.False(g.Input.PointerLocked);
        Assert.Equal(1, m.Master.Scenes.ActiveSceneIndex);
        // Bots are not room members: the count falls from 2 to 1 once the server has told the
        // killer.
        m.Rig.RunUntil(() => m.Master.Client().CurrentRoom!.PlayerCount == 1, "the killer's room sees the survivor leave");
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void Quit_game_disconnects_from_the_room_service_and_then_ends_the_program()
    {
        using var m = StartedMatch();
        var g = m.Games[1];
        Tap(m, g, Key.Escape);
        Assert.True(g.Run(() => g.Ui.Click("Btn_QuitGame")));
        m.Rig.RunUntil(() => g.QuitRequested, "the program is asked to end");
        // Checked without another step, so the disconnect must be complete by the time the quit is
        // requested.
        Assert.False(g.Client().IsConnected, "the quitter is disconnected, not only out of the room");
        Assert.Contains(g.Log.Lines, l => l.Text == "Quitting the game from the match");
        m.Rig.RunUntil(() => m.Master.Client().CurrentRoom!.PlayerCount == 1, "the killer's room sees the quitter go");
        Assert.True(m.GS(m.Master).isGameOn, "the killer's match goes on");
        m.Rig.AssertNoErrors();
    }
}
