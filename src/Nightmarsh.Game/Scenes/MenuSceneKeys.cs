using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Game.Scenes;

/// <summary>
/// The desktop bindings of the menu: a key press clicks the topmost shown button that carries it as
/// its key hint, except while a text box has the keyboard or took the key (the window feeds the box itself).
/// </summary>
internal sealed class MenuSceneKeys : Behaviour
{
    protected override void Update()
    {
        var ui = Instance.Ui;
        if (ui.WantsKeyboard || ui.KeyboardTakenThisFrame || SettingsScreen.Of(Instance) is { CapturesKeys: true }) return;
        var pressed = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var widget in ui.Layout().Select(e => e.Widget).Reverse())
        {
            if (widget is not Button { CanClick: true } button || button.KeyHint.Length == 0) continue;
            if (pressed.Contains(button.KeyHint)) continue;
            if (KeyOf(button.KeyHint) is not { } key || !Instance.Input.GetKeyDown(key)) continue;
            pressed.Add(button.KeyHint);
            ui.Click(button);
        }
    }

    /// <summary>The key a hint names: a letter, a digit, "Esc", "Enter", "Space", "←" / "→".</summary>
    public static Key? KeyOf(string hint) => hint switch
    {
        "Esc" => Key.Escape,
        "Enter" => Key.Enter,
        "Space" => Key.Space,
        "Tab" => Key.Tab,
        "←" or "Left" => Key.Left,
        "→" or "Right" => Key.Right,
        { Length: 1 } when char.IsAsciiLetter(hint[0]) => Key.A + (char.ToUpperInvariant(hint[0]) - 'A'),
        { Length: 1 } when char.IsAsciiDigit(hint[0]) => Key.D0 + (hint[0] - '0'),
        _ => null,
    };
}
