using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Ambience;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Match;

/// <summary>The status refresh, the match-end checks and the highlight choices of the match controller.</summary>
public sealed partial class GameSetup
{
    /// <summary>Highlights switch on beyond this distance from the local avatar.</summary>
    public const float HighlightDistance = 15f;

    /// <summary>Icon index of each survivor state in <see cref="Sprite_SurviverStatus"/>.</summary>
    public static int IconOf(StatesOfPlayer state) => state switch
    {
        StatesOfPlayer.Normal => 0,
        StatesOfPlayer.Injured => 1,
        StatesOfPlayer.Crawling => 2,
        StatesOfPlayer.Picked => 3,
        StatesOfPlayer.Hanged => 4,
        StatesOfPlayer.Dead => 5,
        StatesOfPlayer.Escaped => 6,
        _ => -1,
    };

    /// <summary>
    /// The first two must equal what IconOf gives for Dead and Escaped; 7 has no state behind it
    /// and is reached only through a left-game record.
    /// </summary>
    public const int IconGone = 5, IconEscaped = 6, IconLeft = 7;

    /// <summary>The status refresh, every 0.1 s: rows, gone survivors, the gate rule and the end checks.</summary>
    public void PlayerInfo()
    {
        // Without a room the avatars are gone because the connection is, not because anyone died or left.
        if (Instance.GetService<RoomConnection>()?.Client.InRoom != true) return;
        var names = PropertyValues.AsList(Room?.CustomProperties[RoomKeys.BotsName]);
        int escapedBots = 0;
        int h = AllPlayers.Count, b = AllBots.Count;
        var panel = Panel_PlayerInfo;
        if (panel is null || panel.ChildCount == 0) return;

        for (int k = 0; k < panel.ChildCount; k++)
        {
            var row = panel.GetChild(k);
            if (k < h)
            {
                row.GameObject.SetActive(true);
                var avatar = Alive(AllPlayers[k]);
                if (avatar?.GetComponent<SurvivorVitals>() is { IsBot: false } v)
                {
                    var owner = Room?.GetPlayer(avatar.GetComponent<NetView>()?.OwnerActor ?? 0);
                    if (owner is not null) SetText(row, 0, owner.NickName);
                    SetIcon(row, IconOf(v.PlayerState));
                    SetFill(row, v.HookHealthShare);
                    // Every human row names its state, on every client, as the bots' rows do.
                    SetText(row, 1, v.PlayerState.ToString());
                    MarkOwnRow(row, avatar == _Player);
                }
            }
            else if (k < h + b)
            {
                int j = k - h;
                row.GameObject.SetActive(true);
                var bot = Alive(AllBots[j]);
                if (bot?.GetComponent<SurvivorVitals>() is not { } v)
                {
                    SetFill(row, 1f);
                    SetIcon(row, IconGone);
                    // A bot's body is removed when it dies: its row says so, not the state it had last.
                    SetText(row, 1, StatesOfPlayer.Dead.ToString());
                }
                else
                {
                    if (j < names.Length) SetText(row, 0, names[j]);
                    SetIcon(row, IconOf(v.PlayerState));
                    if (v.PlayerState == StatesOfPlayer.Escaped) escapedBots++;
                    SetText(row, 1, v.PlayerState.ToString());
                    SetFill(row, v.HookHealthShare);
                }
            }
            else row.GameObject.SetActive(false);
        }

        // Gone and escaped humans, gone bots.
        int gone = 0, escaped = 0;
        for (int i = 0; i < h; i++)
        {
            if (Alive(AllPlayers[i]) is not null) continue;
            if (b > 0 && i >= bufferedplayer.Count) continue;
            if (i >= AllPlayerActorNumber.Count) continue;
            var player = bufferedplayer.FirstOrDefault(p => p.ActorNumber == AllPlayerActorNumber[i]);
            if (player is null) continue;
            var record = RoomConnection.RecordOf(player);
            var row = i < panel.ChildCount ? panel.GetChild(i) : null;
            if (record.isEscaped) { Show(row, IconEscaped, null); escaped++; NameFate(row, StatesOfPlayer.Escaped.ToString()); }
            else if (record.isleftgame) { Show(row, IconLeft, 1f); gone++; NameFate(row, "Left"); }
            else if (record.isDead) { Show(row, IconGone, 1f); gone++; NameFate(row, StatesOfPlayer.Dead.ToString()); }
        }
        int goneBots = AllBots.Count(x => Alive(x) is null);

        if (gone + goneBots == h + b && h + b > 0 && _Player is not null && !_Player.IsDestroyed)
            GameOver(_Player.GetComponent<SurvivorVitals>() is { IsBot: false } ? 1 : 3);
        if (WorldRuns && gone + goneBots == h + b - 1) GateOpen();
        PlayerDeadinGame = gone + goneBots;
        if (LocalIsKiller && escaped + escapedBots > 0 && gone + escapedBots + escaped + goneBots == h + b) GameOver(5);
    }

    /// <summary>A human survivor's name: its owner's name in the room (empty when the owner is not found).</summary>
    public string SurvivorName(GameObject body) =>
        Room?.GetPlayer(body.GetComponent<NetView>()?.OwnerActor ?? 0)?.NickName ?? "";

    /// <summary>The row of the local survivor stands out from the others.</summary>
    public static readonly Color OwnRowColor = new(0.16f, 0.2f, 0.12f, 0.85f);
    public static readonly Color OtherRowColor = new(0.04f, 0.05f, 0.06f, 0.72f);

    private static void MarkOwnRow(Transform row, bool own)
    {
        if (row.GameObject.GetComponent<Panel>() is { } back) back.BackgroundColor = own ? OwnRowColor : OtherRowColor;
    }

    private static GameObject? Alive(GameObject? go) => go is { IsDestroyed: false } ? go : null;

    /// <summary>
    /// A null row is accepted so that the caller can go on counting survivors for whom the panel
    /// has no row. A null fill leaves the bar as it was.
    /// </summary>
    private void Show(Transform? row, int icon, float? fill)
    {
        if (row is null) return;
        row.GameObject.SetActive(true);
        SetIcon(row, icon);
        if (fill is { } f) SetFill(row, f);
    }

    /// <summary>
    /// A row that named its survivor's state (the local survivor's own) names the fate once the body is
    /// gone, instead of the last state it had ("Hanged" on a survivor that died on the hook).
    /// </summary>
    private static void NameFate(Transform? row, string fate)
    {
        // An empty label stays empty, so human rows without a state text do not gain one here.
        if (row is not null && row.ChildCount > 1 && row.GetChild(1).GameObject.GetComponent<Label>() is { Text.Length: > 0 } label) label.Text = fate;
    }

    private static void SetText(Transform row, int child, string text)
    {
        if (child < row.ChildCount && row.GetChild(child).GameObject.GetComponent<Label>() is { } label) label.Text = text;
    }

    private void SetIcon(Transform row, int index)
    {
        // IconOf gives -1 for a state it does not list, and the row then keeps its current icon.
        // Rows are read by child position: 0 name, 1 state, 2 icon, 3 bar.
        if (index < 0 || index >= Sprite_SurviverStatus.Length || row.ChildCount < 3) return;
        if (row.GetChild(2).GameObject.GetComponent<Image>() is not { } image) return;
        var s = Sprite_SurviverStatus[index];
        image.Sprite = s.Name;
        image.Icon = s.Icon;
        image.Color = s.Color;
    }

    private static void SetFill(Transform row, float share)
    {
        if (row.ChildCount >= 4 && row.GetChild(3).GameObject.GetComponent<Image>() is { } bar) bar.FillAmount = share;
    }

    /// <summary>The status icon index a row shows now (for tests and the autoplay), or -1.</summary>
    public int RowIcon(int row)
    {
        if (Panel_PlayerInfo is null || row >= Panel_PlayerInfo.ChildCount) return -1;
        var r = Panel_PlayerInfo.GetChild(row);
        if (r.ChildCount < 3 || r.GetChild(2).GameObject.GetComponent<Image>() is not { } image) return -1;
        // Works backwards from the sprite name SetIcon stored, so names in Sprite_SurviverStatus
        // must be distinct; an unknown name gives -1.
        return Array.FindIndex(Sprite_SurviverStatus, s => s.Name == image.Sprite);
    }

    // ---- highlights ----

    /// <summary>Generator and gate highlights, every 0.1 s once the local avatar exists.</summary>
    public void GeneMaterials()
    {
        if (_Player is null || _Player.IsDestroyed) return;
        var me = _Player.Transform.Position;
        bool killer = LocalIsKiller;
        foreach (var g in _Generators)
        {
            if (!g.GameObject.ActiveInHierarchy) continue;
            float d = Vector3.Distance(g.Transform.Position, me);
            // The first matching case wins. Nearness beats everything, and repaired beats blast,
            // so a repaired generator 20 units away is yellow even with isBlastHappen set. A
            // survivor sees no rim on a distant generator that is neither repaired nor blasted,
            // while the killer sees green.
            if (d < HighlightDistance) g.ChangeNormalmat();
            else if (g.temp_isgeneRepaired) g.ChangeInYellowOutlineMat();
            else if (g.isBlastHappen) g.RedOutlineMat();
            else if (killer) g.GreenOutlineMat();
            else g.ChangeNormalmat();
        }
        if (!killer) return;
        foreach (var gate in Gates)
        {
            float d = Vector3.Distance(gate.Transform.Position, me);
            // A distant gate that is not yet allowed to open is left with its present material.
            if (d < HighlightDistance) gate.ChangeToNormalMaterial();
            else if (gate.isAllowedtoOpen) gate.ChangeToOutlineMaterial();
        }
    }

    /// <summary>Survivor-side avatar highlights, every 0.1 s from the list build on.</summary>
    public void Event_ChangeMats_other()
    {
        // UpdatePlayersList starts this repeat when it builds the lists, so a missing local avatar
        // ends it for good unless the lists are built again.
        if (_Player is null || _Player.IsDestroyed) { CancelInvoke(nameof(Event_ChangeMats_other)); return; }
        if (_Player.GetComponent<SurvivorVitals>() is not { IsBot: false } me) return;
        var at = _Player.Transform.Position;
        // The viewer's own state picks the rule. A Normal or Escaped viewer sees only distant
        // hooked survivors outlined; in any other state the viewer sees every distant team-mate
        // outlined, whatever that one's state.
        bool healthy = me.PlayerState is StatesOfPlayer.Normal or StatesOfPlayer.Escaped;
        foreach (var body in new SurvivorBodies(this))
        {
            if (Alive(body) is not { } b || b.GetComponent<SurvivorVitals>() is not { } v) continue;
            bool far = Vector3.Distance(b.Transform.Position, at) > HighlightDistance;
            var outline = b.GetComponent<OutLineShader>();
            if (healthy)
            {
                // A body that is neither Normal, Escaped nor AliveOnHook matches no case and keeps
                // the look it last had.
                if (v.PlayerState is StatesOfPlayer.Normal or StatesOfPlayer.Escaped) outline?.ChangeInOriginalMat();
                else if (v.AliveOnHook) { if (far) outline?.ChangeInoutlineMat(); else outline?.ChangeInOriginalMat(); }
            }
            else if (b != _Player)
            {
                if (far) outline?.ChangeInoutlineMat(); else outline?.ChangeInOriginalMat();
            }
        }
    }

    /// <summary>Killer-side highlights, every 0.1 s on the killer's client: hooked survivors from afar.</summary>
    public void PlayerHangMaterialForKiller()
    {
        if (_Player is null || _Player.IsDestroyed) return;
        var at = _Player.Transform.Position;
        foreach (var body in new SurvivorBodies(this))
        {
            if (Alive(body) is not { } b || b.GetComponent<SurvivorVitals>() is not { } v) continue;
            var outline = b.GetComponent<OutLineShader>();
            if (v.PlayerState == StatesOfPlayer.Hanged)
            {
                // A Hanged body no longer AliveOnHook is skipped, so its outline stays as the last
                // refresh left it.
                if (!v.AliveOnHook) continue;
                if (Vector3.Distance(b.Transform.Position, at) < HighlightDistance) outline?.ChangeInOriginalMat();
                else outline?.ChangeInoutlineMat();
            }
            else outline?.ChangeInOriginalMat();
        }
    }
}
