/*
 * Shows the player's record from the room service on a panel that is made once and then shown or
 * hidden. Build creates the labels, stores them in the component's fields and hides the panel.
 * Open shows the panel, which lets OnEnable register the screen as a room listener, and then sends
 * the request. The answer arrives later through OnProfile, which overwrites the figures, the match
 * rows and the status line; OnMatchRecorded repeats the request while the panel is up. Hiding the
 * panel unregisters the listener.
 */
using System.Globalization;
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Platform;
using Nightmarsh.Net;
using Nightmarsh.Net.Protocol;
using static Nightmarsh.Game.Scenes.MenuSceneStyle;

namespace Nightmarsh.Game.Scenes;

/// <summary>
/// The menu's Profile screen: the player's two ratings with their uncertainty, the totals of every match the room
/// service kept, and the last 20 matches (outcome, role, length, who played, rating change). The room service sends it
/// when the screen opens; it is the service's record, not this client's.
/// </summary>
public sealed class ProfileScreen : Behaviour, IRoomListener
{
    public const string PanelName = "Panel_PlayerProfile";
    /// <summary>
    /// Sets both the number of matches asked for and the number of row labels, so the two agree.
    /// The column caption in Build spells out 20 by hand, and twenty rows of 21 from y 106 end at
    /// 526 in a panel 574 high, so a larger number needs a new layout.
    /// </summary>
    public const int RecentShown = 20;
    public const string TextAsking = "Asking the room service...";
    public const string TextUnknown = "The room service does not know you yet: it is not connected, or it keeps no records.";
    public const string TextNoMatches = "No match recorded yet. Play one!";

    public Label? Txt_Name, Txt_KillerRating, Txt_KillerFigures, Txt_SurvivorRating, Txt_SurvivorFigures, Txt_Counts, Txt_Status;
    /// <summary>
    /// Starts empty rather than null, so the loops in Open and OnProfile do nothing until Build has
    /// filled it.
    /// </summary>
    public Label[] Txt_Recent = Array.Empty<Label>();
    /// <summary>The last profile shown.</summary>
    public ProfileMsg? Shown { get; private set; }

    /// <summary>
    /// Keeps adding and removing the callback in pairs: when no connection exists on enabling,
    /// nothing is registered and OnDisable has nothing to undo. The next showing tries again.
    /// </summary>
    private bool listening;

    protected override void OnEnable()
    {
        if (!listening && Instance.GetService<RoomConnection>() is not null) { RoomService.AddCallbackTarget(this); listening = true; }
    }

    protected override void OnDisable()
    {
        if (listening) { RoomService.RemoveCallbackTarget(this); listening = false; }
    }

    /// <summary>Shows the screen and asks the room service for the profile.</summary>
    public void Open()
    {
        // Activation comes before the request, so the listener is in place when the answer
        // arrives.
        GameObject.SetActive(true);
        // Old rows are blanked because the status text is drawn over the same area.
        foreach (var l in Txt_Recent) l.Text = "";
        // The connection is checked first, and && keeps RoomService.Client from being used without
        // one. A false result from either half leads to TextUnknown, whose wording covers both
        // cases.
        bool asked = Instance.GetService<RoomConnection>() is not null && RoomService.Client.RequestProfile(RecentShown);
        if (Txt_Status is not null) Txt_Status.Text = asked ? TextAsking : TextUnknown;
        Instance.Log.Info(asked ? "Profile opened: asking the room service" : "Profile opened: the room service does not know this player");
    }

    void IRoomListener.OnProfile(ProfileMsg p)
    {
        Shown = p;
        var c = CultureInfo.InvariantCulture;
        if (Txt_Name is not null) Txt_Name.Text = p.Name;
        // Rounded to whole numbers in the invariant culture: a rating of 1512.6 with a deviation
        // of 84.3 reads "1513 ± 84".
        if (Txt_KillerRating is not null) Txt_KillerRating.Text = string.Create(c, $"{p.KillerRating:0} ± {p.KillerDeviation:0}");
        if (Txt_KillerFigures is not null) Txt_KillerFigures.Text = $"{p.KillerMatches} matches, {p.Kills} kills";
        if (Txt_SurvivorRating is not null) Txt_SurvivorRating.Text = string.Create(c, $"{p.SurvivorRating:0} ± {p.SurvivorDeviation:0}");
        if (Txt_SurvivorFigures is not null) Txt_SurvivorFigures.Text = $"{p.SurvivorMatches} matches, {p.Escapes} escapes";
        if (Txt_Counts is not null) Txt_Counts.Text = $"Generators repaired {p.Generators}\nHooks {p.Hooks}   Rescues {p.Rescues}   Revives {p.Revives}";
        // Walks the labels, not the message: with 3 matches, rows 0 to 2 are filled and rows 3 to
        // 19 cleared, and entries beyond the last label are ignored.
        for (int i = 0; i < Txt_Recent.Length; i++) Txt_Recent[i].Text = i < p.Recent.Length ? p.Recent[i] : "";
        if (Txt_Status is not null) Txt_Status.Text = p.Recent.Length == 0 ? TextNoMatches : "";
        Instance.Log.Info($"Profile shown: {p.KillerMatches + p.SurvivorMatches} matches, {p.Recent.Length} listed");
    }

    /// <summary>A match was kept while the screen is open: ask again.</summary>
    void IRoomListener.OnMatchRecorded(MatchRecordedMsg recorded)
    {
        // Neither the rows nor the status line are touched here, so the earlier profile stays
        // readable until OnProfile replaces it.
        if (GameObject.ActiveInHierarchy) RoomService.Client.RequestProfile(RecentShown);
    }

    public static ProfileScreen Build(Transform parent, Action back)
    {
        var panel = Panel(PanelName, parent, TopCentre, new Vector2(0, 126), new Vector2(1100, 574), modal: true, fill: new Color(0.025f, 0.03f, 0.035f, 1f));
        var screen = panel.GameObject.AddComponent<ProfileScreen>();
        var p = panel.Transform;
        Text("Profile title", p, "Profile", TopLeft, new Vector2(28, 16), new Vector2(240, 46), 38, Bone, TextAlign.Left);
        screen.Txt_Name = Text("Txt_ProfileName", p, "", TopLeft, new Vector2(270, 22), new Vector2(500, 40), 28, Dim, TextAlign.Left);

        Text("Killer rating caption", p, "AS THE KILLER", TopLeft, new Vector2(30, 82), new Vector2(400, 22), 16, Blood, TextAlign.Left);
        screen.Txt_KillerRating = Text("Txt_KillerRating", p, "", TopLeft, new Vector2(30, 106), new Vector2(400, 44), 36, Bone, TextAlign.Left);
        screen.Txt_KillerFigures = Text("Txt_KillerFigures", p, "", TopLeft, new Vector2(30, 152), new Vector2(400, 26), 19, Dim, TextAlign.Left);
        Text("Survivor rating caption", p, "AS A SURVIVOR", TopLeft, new Vector2(30, 198), new Vector2(400, 22), 16, Blood, TextAlign.Left);
        screen.Txt_SurvivorRating = Text("Txt_SurvivorRating", p, "", TopLeft, new Vector2(30, 222), new Vector2(400, 44), 36, Bone, TextAlign.Left);
        screen.Txt_SurvivorFigures = Text("Txt_SurvivorFigures", p, "", TopLeft, new Vector2(30, 268), new Vector2(400, 26), 19, Dim, TextAlign.Left);
        Text("Counts caption", p, "IN ALL MATCHES", TopLeft, new Vector2(30, 314), new Vector2(400, 22), 16, Blood, TextAlign.Left);
        var counts = Text("Txt_Counts", p, "", TopLeft, new Vector2(30, 338), new Vector2(330, 80), 19, Bone, TextAlign.Left);
        counts.Wrap = true;
        counts.VerticalAlign = VerticalAlign.Top;
        screen.Txt_Counts = counts;
        var hint = Text("Rating hint", p, "A rating moves with each match; the ± shrinks as the room service learns how you play.", TopLeft,
            new Vector2(30, 424), new Vector2(330, 70), 16, Dim, TextAlign.Left);
        hint.Wrap = true;
        hint.VerticalAlign = VerticalAlign.Top;

        Text("Recent caption", p, "LAST 20 MATCHES: OUTCOME | ROLE | LENGTH | WHO PLAYED | RATING", TopLeft, new Vector2(380, 82), new Vector2(700, 22), 16, Blood, TextAlign.Left);
        screen.Txt_Recent = new Label[RecentShown];
        for (int i = 0; i < RecentShown; i++)
            screen.Txt_Recent[i] = Text($"Txt_Recent{i}", p, "", TopLeft, new Vector2(380, 106 + i * 21), new Vector2(700, 21), 14, Bone, TextAlign.Left);
        // Covers y 130 to 190, the same space as the second to fourth match rows. They don't
        // collide because Open blanks the rows before it sets a status, and OnProfile leaves a
        // status only when the list is empty.
        screen.Txt_Status = Text("Txt_ProfileStatus", p, "", TopLeft, new Vector2(380, 130), new Vector2(700, 60), 20, Dim, TextAlign.Left);
        screen.Txt_Status.Wrap = true;

        Button("Btn_ProfileBack", p, "Back", "Esc", BottomLeft, new Vector2(28, -16), new Vector2(240, 50), () =>
        {
            // The panel is hidden, and its listener removed, before the caller's action shows
            // whatever comes next.
            panel.GameObject.SetActive(false);
            back();
        }, 24);
        panel.GameObject.SetActive(false);
        return screen;
    }
}
