namespace Nightmarsh.Desktop.Tests.RealInput;

/// <summary>
/// Where the controls sit in the 1280x720 window (the menu's and the HUD's layout at scale 1):
/// the middle of each, in window pixels.
/// </summary>
internal static class Spots
{
    // Main menu: the left column of buttons, the name box in the profile panel at the top right.
    public static readonly (int X, int Y) QuickMatchKiller = (260, 265);
    public static readonly (int X, int Y) CustomRoomsKiller = (260, 323);
    public static readonly (int X, int Y) QuickMatchSurvivor = (260, 411);
    public static readonly (int X, int Y) CustomRoomsSurvivor = (260, 469);
    public static readonly (int X, int Y) Characters = (158, 611);
    public static readonly (int X, int Y) Settings = (124, 667);
    public static readonly (int X, int Y) Quit = (396, 667);
    public static readonly (int X, int Y) NameBox = (1076, 187);
    /// <summary>The Profile button under the name box, and the Back button of the Profile screen.</summary>
    public static readonly (int X, int Y) Profile = (1076, 255);
    public static readonly (int X, int Y) ProfileBack = (238, 659);
    /// <summary>Open marsh, over no control.</summary>
    public static readonly (int X, int Y) Nowhere = (760, 470);

    // Room browser's create form.
    public static readonly (int X, int Y) RoomNameBox = (1061, 293);
    public static readonly (int X, int Y) RoomLock = (1192, 373);
    public static readonly (int X, int Y) RoomPasswordBox = (1031, 373);
    public static readonly (int X, int Y) CreateRoom = (1061, 505);
    // Under the create form: the computer killer's level and the friends' room; at the bottom left the offer of a match against the computer.
    public static readonly (int X, int Y) ComputerLevel = (968, 586);
    public static readonly (int X, int Y) CreateFriendsRoom = (1140, 586);
    public static readonly (int X, int Y) PlayVsComputer = (304, 647);

    // Friends' room panel.
    public static readonly (int X, int Y) StartFriends = (485, 594);

    // Roster bar.
    public static readonly (int X, int Y) Ready = (470, 661);
    public static readonly (int X, int Y) LeaveRoom = (810, 661);

    // The house ad card over the menu: its close button.
    public static readonly (int X, int Y) HouseAdClose = (640, 508);

    // Pause menu.
    public static readonly (int X, int Y) Resume = (640, 302);
    public static readonly (int X, int Y) PauseSettings = (640, 364);
    public static readonly (int X, int Y) LeaveMatch = (640, 426);

    // Settings screen: the first key button (move forward), the frame-rate switch, the back button at the bottom left.
    public static readonly (int X, int Y) KeyMoveForward = (1119, 272);
    public static readonly (int X, int Y) ShowFrameRate = (400, 608);
    /// <summary>On the render-scale slider, a little left of its right end (which is at x 560).</summary>
    public static readonly (int X, int Y) RenderScaleSlider = (520, 561);
    /// <summary>The picture quality button on the PICTURE caption's line.</summary>
    public static readonly (int X, int Y) Quality = (420, 526);
    public static readonly (int X, int Y) SettingsBack = (198, 671);
}
