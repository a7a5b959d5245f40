/*
 * Checks how text boxes gain and lose the keyboard and how typing changes their text. A tap or a
 * call to Focus makes a box the focused input; text, backspace and submit sent to the UI system
 * then go to it alone. Enter, a press elsewhere and hiding the box end the edit, which raises
 * OnEndEdit once and clears the focus. The last test sends the same keys through the game's input
 * state instead.
 */
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Engine.Tests.UI;

public class TextInputTests
{
    [Fact]
    public void Typing_goes_into_the_focused_box_and_enter_ends_the_edit()
    {
        using var s = new UiScene();
        var name = s.Add<TextInput>("inputfield_Playername", 0, 0, 300, 40);
        // Sets the starting text without a report, so the list of changes holds only what the
        // typing causes.
        name.SetTextWithoutNotify("Noo");
        var changes = new List<string>();
        var ends = new List<string>();
        name.OnValueChanged += changes.Add;
        name.OnEndEdit += ends.Add;

        s.Ui.TypeText("x"); // nothing focused yet
        s.Tap(0, 10, 10);
        Assert.True(name.IsFocused);
        Assert.True(s.Ui.WantsKeyboard);
        s.Ui.TypeText("bie");
        s.Ui.Backspace();
        // Only the "e" is kept, so this batch still counts as one change, from "Noobi" to
        // "Noobie".
        s.Ui.TypeText("e\n\t");
        s.Ui.Submit();

        Assert.Equal("Noobie", name.Text);
        Assert.Equal(new[] { "Noobie", "Noobi", "Noobie" }, changes); // one change per typed batch; control characters dropped
        Assert.Equal(new[] { "Noobie" }, ends);
        Assert.False(name.IsFocused);
        Assert.False(s.Ui.WantsKeyboard);
    }

    [Fact]
    public void A_read_only_box_takes_focus_but_no_typing()
    {
        using var s = new UiScene();
        var password = s.Add<TextInput>("InputField_Password", 0, 0, 300, 40);
        // Read-only blocks typing and backspace alike, and the draw item carries it to the
        // renderer as not interactable.
        password.ReadOnly = true;
        password.SetTextWithoutNotify("abc");

        s.Tap(0, 10, 10);
        s.Ui.TypeText("zz");
        s.Ui.Backspace();

        Assert.Equal("abc", password.Text);
        Assert.False(s.Ui.DrawList().Single().Interactable);
    }

    [Fact]
    public void The_character_limit_cuts_typing_and_assigned_text()
    {
        using var s = new UiScene();
        var room = s.Add<TextInput>("InputField_RoomName", 0, 0, 300, 40);
        room.CharacterLimit = 5;
        room.Focus();
        s.Ui.TypeText("abcdefg");
        Assert.Equal("abcde", room.Text);
        // The limit holds for text set from code as well, not just for typed text.
        room.Text = "0123456789";
        Assert.Equal("01234", room.Text);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_and_another_box_takes_the_keyboard()
    {
        using var s = new UiScene();
        var first = s.Add<TextInput>("InputField_RoomName", 0, 0, 300, 40);
        var second = s.Add<TextInput>("InputField_Password", 0, 100, 300, 40);
        var ends = new List<string>();
        first.OnEndEdit += t => ends.Add("first:" + t);
        second.OnEndEdit += t => ends.Add("second:" + t);

        s.Tap(0, 10, 10);
        s.Ui.TypeText("a");
        // The press on the second box ends the first box's edit before the new one begins, so
        // "first:a" is reported ahead of "second:b".
        s.Tap(0, 10, 110);
        s.Ui.TypeText("b");
        // Nothing lies at this point, and pressing empty space is enough to end the edit.
        s.Tap(0, 900, 600);

        Assert.Equal(("a", "b"), (first.Text, second.Text));
        Assert.Equal(new[] { "first:a", "second:b" }, ends);
        Assert.Null(s.Ui.FocusedInput);
    }

    [Fact]
    public void The_placeholder_shows_while_the_box_is_empty_and_unfocused()
    {
        using var s = new UiScene();
        var box = s.Add<TextInput>("Inputfield_RoomPassword", 0, 0, 300, 40);
        box.Placeholder = "Password";
        // The placeholder arrives in the same Text field as real text, so the renderer needs the
        // flag to tell them apart.
        var item = s.Ui.DrawList().Single();
        Assert.Equal(("Password", true), (item.Text, item.TextIsPlaceholder));

        box.Focus();
        s.Ui.TypeText("pw");
        item = s.Ui.DrawList().Single();
        // The caret is an index into the text, here 2 because it stands after both typed
        // characters.
        Assert.Equal(("pw", false, true, 2), (item.Text, item.TextIsPlaceholder, item.Focused, item.Caret));
    }

    [Fact]
    public void Hiding_the_focused_box_ends_its_edit()
    {
        using var s = new UiScene();
        var box = s.Add<TextInput>("inputfield_Playername", 0, 0, 300, 40);
        int ends = 0;
        box.OnEndEdit += _ => ends++;
        box.Focus();
        box.GameObject.SetActive(false);
        s.Ui.TypeText("x");
        // Hiding alone ended the edit, once, and the "x" typed afterwards had no box to go to.
        Assert.Equal((1, ""), (ends, box.Text));
        Assert.Null(s.Ui.FocusedInput);
    }

    [Fact]
    public void The_frames_keyboard_reaches_the_focused_box_through_the_input_state()
    {
        using var s = new UiScene();
        var box = s.Add<TextInput>("InputField_RoomName", 0, 0, 300, 40);
        string? ended = null;
        box.OnEndEdit += t => ended = t;
        var input = s.Game.Input;
        box.Focus();

        input.TypeText("marsh");
        // Text is applied before the arrow key of the same frame, so the caret ends between "mars"
        // and "h".
        input.KeyDown(Key.Left);
        s.Ui.ApplyKeyboard(input);
        // Each step closes a keyboard frame. Without it, the typed text and the key press could be
        // applied again by the next ApplyKeyboard.
        s.Step();
        input.KeyUp(Key.Left);
        input.KeyDown(Key.Backspace);
        s.Ui.ApplyKeyboard(input);
        s.Step();
        input.KeyUp(Key.Backspace);
        input.TypeText("sh");
        // Backspace left "marh" with the caret before the "h". Now "sh" goes in first, giving
        // "marshh", and only then does Enter end the edit, so the reported text includes it.
        input.KeyDown(Key.Enter);
        s.Ui.ApplyKeyboard(input);

        Assert.Equal("marshh", box.Text); // the caret went left of "h", backspace took the "s"
        Assert.Equal("marshh", ended);
        Assert.Null(s.Ui.FocusedInput);
    }
}
