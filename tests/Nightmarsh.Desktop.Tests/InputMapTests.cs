/*
 * Checks the tables that turn window keys and mouse buttons into the game's keys.
 */
using Nightmarsh.Desktop.Platform;
using Nightmarsh.Engine.Input;
using Raylib_cs;

namespace Nightmarsh.Desktop.Tests;

public class InputMapTests
{
    [Fact]
    public void Every_game_key_comes_from_a_key_or_a_mouse_button()
    {
        // Both tables count together, since a game key may come from the mouse alone. A value
        // added to Key without an entry in either table fails here by name; only None is exempt.
        var fed = InputFeeder.KeyMap.Select(m => m.Key).Concat(InputFeeder.ButtonMap.Select(m => m.Key)).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !fed.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "not fed from the window: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData(KeyboardKey.W, Key.W)]
    [InlineData(KeyboardKey.H, Key.H)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.LeftShift, Key.Shift)]
    [InlineData(KeyboardKey.RightShift, Key.Shift)]
    [InlineData(KeyboardKey.Seven, Key.D7)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    public void Window_keys_map_to_the_games_keys(KeyboardKey window, Key game)
    {
        // Looks for the exact pair, because several window keys may feed one game key, as both
        // shifts do.
        Assert.Contains((window, game), InputFeeder.KeyMap);
    }
}
