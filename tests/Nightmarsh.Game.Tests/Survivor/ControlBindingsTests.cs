/*
 * Checks the rules for rebinding controls through ControlBindings and a SettingsStore, on disk or
 * in memory. A binding must be an allowed key and unique across the actions; a refused one leaves
 * the old key, and a bad stored one gives the defaults on reading.
 */
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.Settings;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Tests.Survivor;

public class ControlBindingsTests
{
    [Fact]
    public void Binding_a_taken_key_swaps_the_two_actions_and_the_file_keeps_it()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("nm-keys-").FullName, "settings.json");
        var store = SettingsStore.Open(path);
        // E is the default for Use, so Crouch takes E and Use receives Crouch's old C.
        Assert.True(ControlBindings.Bind(store, PlayerAction.Crouch, Key.E));
        var keys = ControlBindings.Current(SettingsStore.Open(path));
        Assert.Equal(Key.E, keys[PlayerAction.Crouch]);
        Assert.Equal(Key.C, keys[PlayerAction.Use]);
        Assert.Equal(keys.Count, keys.Values.Distinct().Count());
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.MouseLeft)]
    [InlineData(Key.Backspace)]
    public void Esc_Enter_and_the_mouse_buttons_cannot_be_bound(Key key)
    {
        var store = SettingsStore.InMemory();
        Assert.False(ControlBindings.Bind(store, PlayerAction.MoveForward, key));
        Assert.Equal(Key.W, ControlBindings.KeyOf(store, PlayerAction.MoveForward));
    }

    [Theory]
    [InlineData("Escape")]   // not bindable
    [InlineData("Banana")]   // not a key
    [InlineData("E")]        // the same key as Use: the whole table falls back
    public void A_broken_stored_binding_falls_back_to_the_defaults(string storedForward)
    {
        var store = SettingsStore.InMemory();
        // Written straight to the store, past Bind's checks, so that the reading side has to
        // reject it.
        store.SetString(ControlBindings.StoreKey(PlayerAction.MoveForward), storedForward);
        var keys = ControlBindings.Current(store);
        Assert.Equal(Key.W, keys[PlayerAction.MoveForward]);
        Assert.Equal(Key.E, keys[PlayerAction.Use]);
    }
}
