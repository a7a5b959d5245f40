/*
 * Pins down how a TextInput box masks and limits its text. The tests put one box in a UiScene,
 * feed it through typing or through assignment to Text, then compare what it holds with what it
 * draws or with the counts passed to OnCut.
 */
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Engine.Tests.UI;

public class TextInputMaskAndCutTests
{
    [Fact]
    public void A_masked_box_draws_a_dot_for_each_character_and_keeps_the_text()
    {
        using var s = new UiScene();
        var password = s.Add<TextInput>("InputField_Password", 0, 0, 300, 40);
        password.Masked = true;
        password.Focus();
        s.Ui.TypeText("s3cret");
        Assert.Equal("s3cret", password.Text);
        Assert.Equal(new string(TextInput.MaskDot, 6), s.Ui.DrawList().Single().Text);
    }

    // limit, already there, typed, kept, cut count (0: no cut reported)
    [Theory]
    [InlineData(16, "", "Zoë_東京_ÅÄÖ_Ωмир", "Zoë_東京_ÅÄÖ_Ωмир", 0)]
    [InlineData(16, "Zoë_東京_ÅÄÖ_", "Ωмир_and_more", "Zoë_東京_ÅÄÖ_Ωмир_", 8)]
    [InlineData(5, "abcd", "\U0001F600x", "abcd", 3)] // no half of a letter outside the first plane
    [InlineData(5, "", "abc", "abc", 0)]
    public void Typing_past_the_limit_keeps_whole_letters_and_says_how_much_was_cut(int limit, string before, string typed, string kept, int cut)
    {
        using var s = new UiScene();
        var name = s.Add<TextInput>("inputfield_Playername", 0, 0, 300, 40);
        name.CharacterLimit = limit;
        name.SetTextWithoutNotify(before);
        // Typed text is expected after the existing text, so the caret has to stand at its end
        // first.
        name.CaretIndex = before.Length;
        var cuts = new List<int>();
        name.OnCut += cuts.Add;
        name.Focus();
        s.Ui.TypeText(typed);
        // Lengths are in UTF-16 units: 11 present plus 13 typed is 24, so a limit of 16 cuts 8.
        // With one unit free, the two-unit emoji does not fit and the x behind it goes too, making
        // 3.
        Assert.Equal(kept, name.Text);
        Assert.Equal(cut == 0 ? Array.Empty<int>() : new[] { cut }, cuts);
    }

    [Fact]
    public void Assigned_text_past_the_limit_is_cut_and_reported()
    {
        using var s = new UiScene();
        var name = s.Add<TextInput>("inputfield_Playername", 0, 0, 300, 40);
        name.CharacterLimit = 4;
        var cuts = new List<int>();
        name.OnCut += cuts.Add;
        name.Text = "Ελένη";
        Assert.Equal("Ελέν", name.Text);
        Assert.Equal(new[] { 1 }, cuts);
    }
}
