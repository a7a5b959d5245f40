using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Game.Autoplay;

/// <summary>
/// A scripted player for demos, screenshots and end-to-end runs. It plays only through the
/// on-screen controls a person uses: it presses what the buttons offer (only while a button shows, as a real click),
/// holds the movement joystick and drags the camera pad. It lives for the whole run; in the menu
/// it takes a quick match in its role and marks ready, in the match it plays its side.
/// </summary>
public sealed class AutoplayDriver : Behaviour
{
    public AutoplayRole Role;
    /// <summary>Plays only the match: the menu is left to the person at the window.</summary>
    public bool MatchOnly;

    private readonly MenuAutoplay menu = new();
    private readonly MatchAutoplay match = new();

    /// <summary>
    /// Adds the driver to an instance; call at start, before the match loads, so that its frame work
    /// comes before the camera rig's and its camera-pad drags are seen in the same frame.
    /// </summary>
    /// <param name="friendsRoom">A survivor creates this friends' room, or joins it when it is listed.</param>
    /// <param name="friendsToStart">The friends' room's creator starts the match once this many humans are in (0: never).</param>
    public static AutoplayDriver Install(GameInstance instance, AutoplayRole role, bool vsComputer = false, bool matchOnly = false,
        string? friendsRoom = null, int friendsToStart = 0) => instance.Run(() =>
    {
        var go = new GameObject("Autoplay");
        go.DontDestroyOnLoad();
        var driver = go.AddComponent<AutoplayDriver>();
        driver.Role = role;
        driver.menu.VsComputer = vsComputer && role == AutoplayRole.Survivor && !matchOnly;
        if (friendsRoom is not null && role == AutoplayRole.Survivor && !matchOnly) driver.menu.FriendsRoom = new FriendsRoomAutoplay(friendsRoom, friendsToStart);
        driver.MatchOnly = matchOnly;
        instance.Log.Info($"Autoplay as {role.ToString().ToLowerInvariant()}" + (driver.menu.VsComputer ? " against the computer killer" : "")
            + (driver.menu.FriendsRoom is { } f ? $" in the friends' room \"{f.RoomName}\"" + (f.StartWith > 0 ? $", starting it with {f.StartWith}" : "") : "")
            + (matchOnly ? ", in the match only (the menu is left to the person)" : ""));
        return driver;
    });

    protected override void Update()
    {
        var scene = Instance.Scenes.ActiveSceneIndex;
        if (scene == Scenes.MatchScene.BuildIndex) match.Step(Instance, Role);
        else if (!MatchOnly) menu.Step(Instance, Role);
    }

    /// <summary>Clicks a shown, clickable button by name; false when there is none.</summary>
    internal static bool Click(GameInstance instance, string name)
    {
        foreach (var b in instance.FindObjectsOfType<Button>())
            if (b.Name == name && b.CanClick) return instance.Ui.Click(b);
        return false;
    }

    /// <summary>Asks for an action whose button shows and can be clicked, as a click on it does; false when it does not show.</summary>
    internal static bool Press(GameInstance instance, Match.GameSetup gs, Match.HudAction action)
    {
        if (action.Button is not { } name || Shown(instance, name) is null) return false;
        gs.Act(action);
        return true;
    }

    internal static Button? Shown(GameInstance instance, string name)
    {
        foreach (var b in instance.FindObjectsOfType<Button>())
            if (b.Name == name && b.CanClick) return b;
        return null;
    }
}
