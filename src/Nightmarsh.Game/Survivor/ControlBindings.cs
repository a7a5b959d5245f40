using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.Settings;

namespace Nightmarsh.Game.Survivor;

/// <summary>What a key can be bound to in a match.</summary>
public enum PlayerAction { MoveForward, MoveBack, MoveLeft, MoveRight, Hit, Vault, Crouch, Use, Revive, Struggle }

/// <summary>
/// The rebindable keys of a match, stored in the settings file as "Key.&lt;action&gt;" = key name. Every
/// action has exactly one key and no key does two actions: binding a key that is taken swaps the two.
/// Esc (the pause menu), Enter and the mouse buttons are not bindable; the arrow keys always move too.
/// </summary>
public static class ControlBindings
{
    public static readonly (PlayerAction Action, string Label, Key Default)[] Actions =
    {
        (PlayerAction.MoveForward, "Move forward", Key.W),
        (PlayerAction.MoveBack, "Move back", Key.S),
        (PlayerAction.MoveLeft, "Move left", Key.A),
        (PlayerAction.MoveRight, "Move right", Key.D),
        (PlayerAction.Hit, "Hit (killer)", Key.H),
        (PlayerAction.Vault, "Vault / stop the needle", Key.Space),
        (PlayerAction.Crouch, "Crouch", Key.C),
        (PlayerAction.Use, "Use (repair, free, open, pick up, hang)", Key.E),
        (PlayerAction.Revive, "Revive", Key.R),
        (PlayerAction.Struggle, "Struggle", Key.Q),
    };

    public static string StoreKey(PlayerAction action) => "Key." + action;

    /// <summary>Keys a player may bind: letters, digits, Space, Tab, Shift and Ctrl.</summary>
    public static bool IsBindable(Key key) =>
        key is >= Key.A and <= Key.Z or >= Key.D0 and <= Key.D9 or Key.Space or Key.Tab or Key.Shift or Key.Ctrl;

    public static Key DefaultOf(PlayerAction action) => Actions.First(a => a.Action == action).Default;

    /// <summary>The key bound to the action: the stored one when it is bindable and not also stored for another action, else the default.</summary>
    public static Key KeyOf(SettingsStore store, PlayerAction action)
    {
        var all = Current(store);
        return all[action];
    }

    /// <summary>Every action's key, with a broken or doubled stored entry falling back to the defaults.</summary>
    public static Dictionary<PlayerAction, Key> Current(SettingsStore store)
    {
        var keys = new Dictionary<PlayerAction, Key>();
        foreach (var (action, _, fallback) in Actions)
            keys[action] = Enum.TryParse<Key>(store.GetString(StoreKey(action), ""), out var k) && IsBindable(k) ? k : fallback;
        // A file edited by hand may give one key to two actions: then every action returns to its default.
        if (keys.Values.Distinct().Count() != keys.Count)
            foreach (var (action, _, fallback) in Actions) keys[action] = fallback;
        return keys;
    }

    /// <summary>Binds a key to an action; the action that had the key takes this action's old key. False for a key that cannot be bound.</summary>
    public static bool Bind(SettingsStore store, PlayerAction action, Key key)
    {
        if (!IsBindable(key)) return false;
        var keys = Current(store);
        var old = keys[action];
        foreach (var (other, k) in keys.ToList())
            if (other != action && k == key) keys[other] = old;
        keys[action] = key;
        foreach (var (a, k) in keys)
            if (store.GetString(StoreKey(a), "") != k.ToString()) store.SetString(StoreKey(a), k.ToString());
        return true;
    }

    /// <summary>Every action back to its default key.</summary>
    public static void Reset(SettingsStore store)
    {
        foreach (var (action, _, _) in Actions) store.DeleteKey(StoreKey(action));
    }

    /// <summary>How a key is printed on a button: "W", "7", "Space", "Shift".</summary>
    public static string HintOf(Key key) => key switch
    {
        >= Key.A and <= Key.Z => ((char)('A' + (key - Key.A))).ToString(),
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        Key.Escape => "Esc",
        _ => key.ToString(),
    };
}
