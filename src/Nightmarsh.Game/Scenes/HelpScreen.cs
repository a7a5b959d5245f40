/*
 * Builds a hidden help panel in code and keeps one of its labels, the key list, in step with the
 * player's settings. Build lays out captions, goals, outline colours and room advice once, as
 * fixed text, then hides the panel and returns the component that sits on it. From then on Update
 * compares the settings' version with the last one it handled and has KeysText rewrite the list
 * only when they differ. Whoever calls Build has to activate the panel to show it and passes in
 * the action that Back runs.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Survivor;
using static Nightmarsh.Game.Scenes.MenuSceneStyle;

namespace Nightmarsh.Game.Scenes;

/// <summary>The menu's "How to play" screen: both sides' goals and the keys (as they are bound now).</summary>
public sealed class HelpScreen : Behaviour
{
    public const string PanelName = "Panel_HowToPlay";

    private Label? keysText;
    /// <summary>
    /// The version the key list was last written for. Starting at -1 makes the first Update differ
    /// from a settings version of, say, 3 and fill the label; after that 3 equals 3 and nothing is
    /// rebuilt.
    /// </summary>
    private int settingsVersion = -1;

    protected override void Update()
    {
        // The label is null between AddComponent and the end of Build's layout, so the null check
        // comes first.
        if (keysText is null || Instance.Settings.Version == settingsVersion) return;
        settingsVersion = Instance.Settings.Version;
        keysText.Text = KeysText(ControlBindings.Current(Instance.Settings));
    }

    /// <summary>What the outline colours mean.</summary>
    public const string OutlinesText =
        "Green: a generator still to repair (the killer sees them all). Yellow: one just repaired. Red: one that blew. " +
        "Blue: an exit gate that can be opened. Pink: the hooks, while the killer carries someone. Orange: a hurt or hooked survivor far off.";

    /// <summary>The keys, one per line, as the player has bound them.</summary>
    public static string KeysText(IReadOnlyDictionary<PlayerAction, Engine.Input.Key> keys)
    {
        // The indexer throws for an action without an entry, so the map must hold each action
        // named below.
        string K(PlayerAction a) => ControlBindings.HintOf(keys[a]);
        // Arrow keys, mouse, left click and Esc are written out rather than looked up, so
        // rebinding does not alter them here.
        return string.Join("\n",
            $"{K(PlayerAction.MoveForward)} {K(PlayerAction.MoveLeft)} {K(PlayerAction.MoveBack)} {K(PlayerAction.MoveRight)} or the arrow keys: move",
            "Mouse: look around (in a match it needs no button)",
            $"Left click or {K(PlayerAction.Hit)}: hit (killer)",
            $"{K(PlayerAction.Use)}: repair, free, open a gate, pick up, hang",
            $"{K(PlayerAction.Vault)}: vault; in a skill check, stop the needle",
            $"{K(PlayerAction.Crouch)}: crouch    {K(PlayerAction.Revive)}: revive    {K(PlayerAction.Struggle)}: struggle on the killer's shoulder",
            "Esc: pause menu (frees the mouse)");
    }

    public static HelpScreen Build(Transform parent, Action back)
    {
        var cover = ScreenCover.Make(parent, PanelName);
        // Positions inside are fixed and y grows downward: the left column starts at x 30, the
        // right at 570, and longer text does not push its neighbours. The outlines, for example,
        // end at 428 + 78 = 506 of the 574 height.
        var panel = MenuSceneStyle.Panel(PanelName, parent, TopCentre, new Vector2(0, 126), new Vector2(1100, 574), modal: true, fill: new Color(0.025f, 0.03f, 0.035f, 1f));
        ScreenCover.Link(panel.GameObject, cover);
        var help = panel.GameObject.AddComponent<HelpScreen>();
        var p = panel.Transform;
        Text("Help title", p, "How to play", TopLeft, new Vector2(28, 16), new Vector2(500, 46), 38, Bone, TextAlign.Left);

        Text("Survivor goal caption", p, "AS A SURVIVOR", TopLeft, new Vector2(30, 82), new Vector2(480, 22), 16, Blood, TextAlign.Left);
        Para(p, "Survivor goal", new Vector2(30, 106), new Vector2(500, 170),
            $"Repair {MatchTuning.TotalGen} of the {MatchTuning.GeneratorCount} generators, then open an exit gate and run out. " +
            "Skill checks interrupt a repair: stop the needle inside the yellow arc, or the generator blows. " +
            "Free friends from hooks and revive the fallen.");

        Text("Killer goal caption", p, "AS THE KILLER", TopLeft, new Vector2(30, 250), new Vector2(480, 22), 16, Blood, TextAlign.Left);
        Para(p, "Killer goal", new Vector2(30, 274), new Vector2(500, 150),
            "Hunt the four survivors before they escape. A hit injures, a second one puts a survivor down; pick them up and hang them " +
            "on a hook. You see every generator outlined, and your heartbeat warns them when you come near.");

        Text("Outlines caption", p, "OUTLINES", TopLeft, new Vector2(30, 404), new Vector2(480, 22), 16, Blood, TextAlign.Left);
        var outlines = Text("Outlines", p, OutlinesText, TopLeft, new Vector2(30, 428), new Vector2(510, 78), 16, Bone, TextAlign.Left);
        outlines.Wrap = true;
        outlines.VerticalAlign = VerticalAlign.Top;

        Text("Keys caption", p, "KEYS", TopLeft, new Vector2(570, 82), new Vector2(480, 22), 16, Blood, TextAlign.Left);
        // Left empty because Update writes the text from the current bindings.
        var keys = Text("Help keys", p, "", TopLeft, new Vector2(570, 106), new Vector2(500, 180), 19, Bone, TextAlign.Left);
        keys.Wrap = true;
        keys.VerticalAlign = VerticalAlign.Top;
        help.keysText = keys;
        Text("Help rebind hint", p, "Keys can be changed under Settings.", TopLeft, new Vector2(570, 282), new Vector2(500, 24), 17, Dim, TextAlign.Left);

        Text("Rooms caption", p, "GETTING INTO A MATCH", TopLeft, new Vector2(570, 330), new Vector2(480, 22), 16, Blood, TextAlign.Left);
        Para(p, "Rooms", new Vector2(570, 354), new Vector2(500, 150),
            "The killer's Quick Match joins a room that has no killer yet, or opens one; a survivor's lists the rooms " +
            "to join. Bots take the survivor places nobody takes. Press Ready: when everyone is, the match starts " +
            "after a short countdown. Custom Rooms lets you name a room and lock it with a password.");

        Button("Btn_HelpBack", p, "Back", "Esc", BottomLeft, new Vector2(28, -16), new Vector2(240, 50), () =>
        {
            // Hidden before the callback runs, so the caller's next screen opens with this one
            // already gone.
            panel.GameObject.SetActive(false);
            back();
        }, 24);
        panel.GameObject.SetActive(false);
        return help;
    }

    private static void Para(Transform p, string name, Vector2 at, Vector2 size, string text)
    {
        // The label is not returned, so a paragraph stays as built.
        var l = Text(name, p, text, TopLeft, at, size, 20, Bone, TextAlign.Left);
        l.Wrap = true;
        l.VerticalAlign = VerticalAlign.Top;
    }
}
