/*
 * Exercises the path of input from a HostInput queue to the UI of a GameInstance. Scene builds a
 * canvas with a button and a text box, the tests record pointer, text and key events outside the
 * instance, and the next Step plays them in the order recorded. Results are read from the
 * handlers, the box and the log after that Step, since nothing takes effect while events are
 * merely pending.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Diagnostics;
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Engine.Tests.Input;

/// <summary>The window's record of input is played inside the instance's frame, once, and a throwing handler does not stop it.</summary>
public class HostInputTests
{
    private static (GameInstance Game, Button Button, TextInput Box) Scene()
    {
        var game = new GameInstance("host input");
        Button button = null!;
        TextInput box = null!;
        game.Run(() =>
        {
            var root = new GameObject("Canvas");
            root.AddComponent<Canvas>();
            button = new GameObject("Btn_Go", root.Transform).AddComponent<Button>();
            // The button covers x 0 to 100 and y 0 to 50, the box below it x 0 to 300 and y 100 to
            // 140. A click at (50, 25) therefore hits the button, (150, 120) the box and (600,
            // 600) neither.
            button.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(100, 50));
            box = new GameObject("Box", root.Transform).AddComponent<TextInput>();
            box.Place(Vector2.Zero, new Vector2(0, 100), new Vector2(300, 40));
        });
        game.Step(1 / 60f);
        return (game, button, box);
    }

    private static void Click(HostInput host, float x, float y)
    {
        host.PointerMove(UiSystem.MousePointer, x, y);
        host.PointerDown(UiSystem.MousePointer, x, y);
        host.PointerUp(UiSystem.MousePointer, x, y);
    }

    [Fact]
    public void A_click_recorded_outside_the_instance_runs_its_handler_inside_it_at_the_next_frame()
    {
        var (game, button, _) = Scene();
        GameInstance? seen = null;
        button.OnClick += () => seen = GameInstance.Current;

        Click(game.HostInput, 50, 25); // recorded on the window's side: no instance is current here
        Assert.Null(GameInstance.CurrentOrNull);
        Assert.Null(seen);
        // One click is three records: move, down and up.
        Assert.Equal(3, game.HostInput.Pending);

        game.Step(1 / 60f);
        Assert.Same(game, seen);
        Assert.Equal(0, game.HostInput.Pending);
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_with_its_stack_and_the_rest_of_the_input_still_arrives()
    {
        var (game, button, box) = Scene();
        button.OnClick += () => throw new InvalidOperationException("handler broke");

        Click(game.HostInput, 50, 25);
        Click(game.HostInput, 150, 120);
        game.HostInput.Text("ok");
        game.Step(1 / 60f);

        var error = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("handler broke", error.Text);
        // The handler is a lambda written in this method, so its stack frame carries the method's
        // name; nameof keeps the check right if the test is renamed.
        Assert.Contains(nameof(A_throwing_click_handler_is_logged_with_its_stack_and_the_rest_of_the_input_still_arrives), error.Text); // the stack
        // The second click and the text were queued behind the throwing click and are still
        // delivered in the same frame, in order: focus first, then typing.
        Assert.Equal("ok", box.Text);
    }

    /// <summary>
    /// Submit and Cancel both end the edit and keep the typed text, Backspace removes one
    /// character, and Left moves without changing the text.
    /// </summary>
    [Theory]
    [InlineData("Ada", new[] { EditKey.Submit }, "Ada", false)]
    [InlineData("Adaa", new[] { EditKey.Backspace }, "Ada", true)]
    [InlineData("Aa", new[] { EditKey.Left, EditKey.Left }, "Aa", true)]
    [InlineData("Bog", new[] { EditKey.Cancel }, "Bog", false)]
    public void Typed_text_and_editing_keys_reach_the_focused_box_once(string typed, EditKey[] keys, string expected, bool stillEditing)
    {
        var (game, _, box) = Scene();
        string? ended = null;
        box.OnEndEdit += t => ended = t;
        Click(game.HostInput, 150, 120);
        game.Step(1 / 60f);
        Assert.True(box.IsFocused);

        game.HostInput.Text(typed);
        foreach (var k in keys) game.HostInput.Edit(k);
        // The raw Enter key goes down in each row, including those that expect the box to stay
        // focused: ending an edit is up to the Submit or Cancel edit key, not to this event.
        game.HostInput.KeyDown(Key.Enter);
        game.Step(1 / 60f);

        Assert.Equal(expected, box.Text);
        Assert.Equal(stillEditing, box.IsFocused);
        // While the edit goes on, OnEndEdit must not have fired, so ended is still null.
        Assert.Equal(stillEditing ? null : expected, ended);
    }

    [Fact]
    public void A_click_elsewhere_ends_the_edit_and_a_key_taken_by_the_box_is_marked_for_the_frame()
    {
        var (game, _, box) = Scene();
        bool takenDuringFrame = false;
        // The flag is sampled from an Update because it describes the running frame. Each Update
        // overwrites takenDuringFrame, so the later check sees the second frame's value and not a
        // leftover.
        game.Run(() => new GameObject("watch").AddComponent<Watch>().Seen = () => takenDuringFrame = game.Ui.KeyboardTakenThisFrame);
        Click(game.HostInput, 150, 120);
        game.HostInput.Text("x");
        game.Step(1 / 60f);
        Assert.True(takenDuringFrame);
        Assert.True(box.IsFocused);

        Click(game.HostInput, 600, 600);
        game.Step(1 / 60f);
        Assert.False(box.IsFocused);
        Assert.False(takenDuringFrame);
        Assert.Equal("x", box.Text);
    }

    private sealed class Watch : Behaviour
    {
        public Action? Seen;
        protected override void Update() => Seen?.Invoke();
    }
}
