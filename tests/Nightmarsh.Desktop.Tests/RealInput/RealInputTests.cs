using System.Globalization;
using System.Text.RegularExpressions;

namespace Nightmarsh.Desktop.Tests.RealInput;

/// <summary>
/// The window driven as a person drives it: real X pointer and key events (xdotool) into the running
/// program, which uses its own settings file, its own log and the room service inside it.
/// </summary>
[Collection(WindowCollection.Name)]
public class RealInputTests
{
    [NeedsRealInputFact]
    public void A_typed_name_is_stored_exactly_a_click_elsewhere_ends_the_edit_and_a_mouse_click_reaches_a_room()
    {
        using var s = new WindowSession();
        s.WaitFor("Connected to the master server");

        // Clear the stored default, type a name, Enter.
        s.Click(Spots.NameBox);
        for (int i = 0; i < "Noobie".Length; i++) s.Input.Tap("BackSpace");
        s.Input.Type("Ada Reed");
        s.Input.Tap("Return");
        s.WaitForSetting("PlayerName", "Ada Reed");

        // Typing more and clicking on open ground ends the edit and keeps what was typed.
        s.Click(Spots.NameBox);
        s.Input.Type("s");
        s.Click(Spots.Nowhere);
        s.WaitForSetting("PlayerName", "Ada Reeds");

        // The characters button shows a stage with its panel (the handler runs whole, not half).
        s.Click(Spots.Characters);
        s.WaitFor("Selection stage shown");
        s.Input.Tap("Escape");

        // The killer's quick match by mouse reaches a room through the room service.
        s.Click(Spots.QuickMatchKiller);
        s.WaitFor("Player Joins the Room");
        s.Click(Spots.LeaveRoom);
        s.WaitFor("Connected to the master server", count: 2);

        s.Click(Spots.Quit);
        Assert.Equal(0, s.WaitForExit());
        Assert.Empty(s.Errors);
        Assert.StartsWith("Stopped (QuitRequested)", LastLogText(s));
    }

    [NeedsRealInputFact]
    public void The_profile_button_opens_the_players_profile_from_the_room_service_and_back_returns_to_the_menu()
    {
        using var s = new WindowSession();
        s.WaitFor("Connected to the master server");
        var made = s.WaitFor("New player id ");
        var id = made[(made.IndexOf("New player id ", StringComparison.Ordinal) + "New player id ".Length)..].Trim();
        s.WaitFor($"is player {id} (new)");

        s.Click(Spots.Profile);
        s.WaitFor("Profile opened: asking the room service");
        s.WaitFor("Profile shown: 0 matches, 0 listed");
        s.Click(Spots.ProfileBack);
        // Back in the menu: its buttons answer again.
        s.Click(Spots.Characters);
        s.WaitFor("Selection stage shown");
        s.Input.Tap("Escape");

        Assert.Equal(id, s.StoredSetting("PlayerId"));
        var key = s.StoredSetting("PlayerKey")!;
        Assert.Equal(32, Convert.FromBase64String(key).Length);
        Assert.DoesNotContain(s.Lines, l => l.Contains(key, StringComparison.Ordinal));
        s.Click(Spots.Quit);
        Assert.Equal(0, s.WaitForExit());
        Assert.Empty(s.Errors);
    }

    [NeedsRealInputFact]
    public void Settings_change_by_mouse_and_key_and_the_room_name_and_password_typed_into_their_boxes_make_a_locked_room()
    {
        using var s = new WindowSession();
        s.WaitFor("Connected to the master server");

        // Settings: a key rebound by clicking its button and pressing the new key; a switch flipped; Esc goes back.
        s.Click(Spots.Settings);
        s.WaitFor("Settings opened");
        s.Click(Spots.KeyMoveForward);
        s.Input.Tap("i");
        s.WaitForSetting("Key.MoveForward", "I");
        s.Click(Spots.ShowFrameRate);
        s.WaitForSetting("ShowFrameRate", "1");
        s.Input.Drag(Spots.RenderScaleSlider.X, Spots.RenderScaleSlider.Y, Spots.RenderScaleSlider.X + 150, Spots.RenderScaleSlider.Y); // past the end: all the way
        s.WaitForSetting("RenderScale", "100");
        s.WaitFor("Render scale 100%"); // the window draws the scene at full size from the next frame
        s.Click(Spots.Quality); // medium, the default, to high
        s.WaitForSetting("PictureQuality", "2");
        s.WaitFor("Picture quality High"); // drawn at high from the next frame
        s.Input.Tap("Escape");
        s.WaitFor("Settings closed");
        s.Click(Spots.CustomRoomsKiller);
        s.WaitFor("joined the lobby");

        s.Click(Spots.RoomNameBox);
        s.Input.Type("Bog Hut");
        s.Click(Spots.RoomLock);
        s.Click(Spots.RoomPasswordBox);
        s.Input.Type("reed7");
        s.Click(Spots.CreateRoom);

        var created = s.WaitFor("created in");
        Assert.Contains("room 'Bog Hut' created", created);
        Assert.Contains("password protected", created);
        Assert.Empty(s.Errors);
    }

    [NeedsRealInputFact]
    public void In_a_match_the_captured_mouse_looks_the_keys_move_and_the_pause_menu_leads_back_to_the_menu()
    {
        using var s = new WindowSession();
        s.WaitFor("Connected to the master server");
        s.Click(Spots.QuickMatchKiller);
        s.WaitFor("Player Joins the Room");
        s.Click(Spots.Ready);
        s.WaitFor("Match started", seconds: 120);
        s.WaitFor("Mouse captured for looking around");

        s.Input.Tap("Escape");
        var before = View(s.WaitFor("Pause menu opened"));
        s.WaitFor("Mouse freed");
        s.Click(Spots.Resume);
        s.WaitFor("Pause menu closed");
        s.WaitFor("Mouse captured for looking around", count: 2);

        // No button held: the captured mouse turns the view; W walks; a left click swings.
        s.Input.MoveBy(300, 0);
        s.Input.Hold("w", 1500);
        s.Input.ClickHere();
        s.WaitFor("The killer swings");
        s.Input.ClickHere(button: 3); // a right click is the mouse, not a finger

        s.Input.Tap("Escape");
        var after = View(s.WaitFor("Pause menu opened", count: 2));
        float walked = MathF.Sqrt(MathF.Pow(after.X - before.X, 2) + MathF.Pow(after.Z - before.Z, 2));
        float turned = MathF.Abs(((after.Facing - before.Facing) % 360 + 540) % 360 - 180);
        Assert.True(walked > 1.5f, $"W moved the killer only {walked:0.00} units ({before} to {after})");
        Assert.True(turned > 10f, $"the mouse turned the view only {turned:0} degrees ({before} to {after})");

        Assert.DoesNotContain(s.Lines, l => l.Contains("Touch controls shown", StringComparison.Ordinal));

        s.Click(Spots.LeaveMatch);
        s.WaitFor("Leaving the match");
        s.WaitFor("Connected to the master server", count: 2);
        s.Click(Spots.Quit);
        Assert.Equal(0, s.WaitForExit());
        Assert.Empty(s.Errors);
    }

    private static readonly Regex ViewPattern = new(@"view at \((-?[\d.]+), (-?[\d.]+)\) facing (\d+)", RegexOptions.CultureInvariant);

    private static (float X, float Z, float Facing) View(string line)
    {
        var m = ViewPattern.Match(line);
        Assert.True(m.Success, "no view in: " + line);
        float F(int i) => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        return (F(1), F(2), F(3));
    }

    private static string LastLogText(WindowSession s)
    {
        var last = s.Lines.Last(l => l.Contains("] ", StringComparison.Ordinal));
        return last[(last.IndexOf("] ", StringComparison.Ordinal) + 2)..];
    }
}

/// <summary>Tests that open a window run one at a time: real input goes to whichever window is under the pointer.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
