using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Game.Lobby;

/// <summary>
/// Beside the name box: a count of characters once the name nears its limit, and a notice when typed
/// or pasted text did not fit and was cut.
/// </summary>
public sealed class NameLengthCounter : Behaviour
{
    /// <summary>The count shows from this many characters short of the limit.</summary>
    public const int ShowWithin = 4;

    public TextInput? Input;
    public Label? Counter;

    public static string TextCut(int limit) => $"Names take at most {limit} characters: the rest was cut";

    public void Bind(TextInput input, Label counter)
    {
        Input = input;
        Counter = counter;
        input.OnCut += dropped =>
        {
            Instance.Log.Info($"Name cut to {input.CharacterLimit} characters ({dropped} left out)");
            NetLobby.lobby?.Notifcation(TextCut(input.CharacterLimit), 2.5f, MenuColours.Warning);
        };
    }

    /// <summary>The counter's text for a name of <paramref name="length"/> characters under <paramref name="limit"/>: empty while far from it.</summary>
    public static string CountText(int length, int limit) => limit > 0 && length >= limit - ShowWithin ? $"{length}/{limit}" : "";

    protected override void Update()
    {
        if (Input is null || Counter is null) return;
        Counter.Text = CountText(Input.Text.Length, Input.CharacterLimit);
        Counter.Color = Input.Text.Length >= Input.CharacterLimit ? MenuColours.Warning : MenuColours.Dim;
    }
}
