/*
 * Builds the full-screen card of a loaded house ad in code and reports its end back to the
 * InterstitialAd that opened it. InterstitialAd.Show calls Open, which creates the canvas, texts
 * and a hidden close button and starts the clock. Update then reveals the button once the delay
 * has passed and watches for Enter and for a quit request. A click and Enter both end in Close,
 * which destroys the canvas object and hands control to the ad.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Game.Platform.Ads;

/// <summary>
/// The full-screen card of a shown house ad. It lives across scene loads; its close button appears
/// after <see cref="CloseAfterSeconds"/> (a click or Enter closes it). Quitting the program while it
/// is up counts as leaving the application.
/// </summary>
public sealed class HouseAdCard : Behaviour
{
    public const float CloseAfterSeconds = 2f;
    public const string CanvasName = "Panel_HouseAd";
    public const string CloseButtonName = "Btn_HouseAdClose";
    public const int SortOrder = 200;

    private InterstitialAd? ad;
    private float shownAt;
    /// <summary>
    /// One-way latches: closed lets only one Close take effect, and leftApplication keeps a quit
    /// request that stays set from being reported every frame.
    /// </summary>
    private bool closed, leftApplication;

    public Button? Btn_Close;
    public Label? Txt_Title, Txt_Body, Txt_Kind;

    /// <summary>
    /// False while the button is unassigned or still hidden, so this also enforces the delay for
    /// Enter and for direct calls to Close.
    /// </summary>
    public bool CanClose => Btn_Close is { GameObject.ActiveSelf: true };

    /// <summary>
    /// Takes no instance for the UiFactory calls; Show enters the instance before calling.
    /// </summary>
    internal static HouseAdCard Open(GameInstance instance, HouseAd content, InterstitialAd ad)
    {
        var canvas = UiFactory.CreateCanvas(CanvasName, SortOrder);
        canvas.GameObject.DontDestroyOnLoad();
        var back = UiFactory.AddStretched<Panel>(canvas, "Panel_HouseAdBack");
        back.BackgroundColor = new Color(0.02f, 0.03f, 0.03f, 0.96f);
        back.BlocksPointer = true;
        var card = UiFactory.Add<Panel>(back, "Panel_HouseAdCard", Anchor.Center, Vector2.Zero, new Vector2(760, 420));
        card.BackgroundColor = new Color(0.09f, 0.11f, 0.10f, 1f);
        card.BorderColor = new Color(0.86f, 0.82f, 0.72f);
        card.BorderWidth = 3;
        card.Place(Anchor.Center, Vector2.Zero, new Vector2(760, 420), new Vector2(0.5f, 0.5f));

        var c = canvas.GameObject.AddComponent<HouseAdCard>();
        c.ad = ad;
        c.shownAt = instance.Clock.Time;
        c.Txt_Kind = Text(card, "Txt_HouseAdKind", new Vector2(0, 34), 22, new Color(0.95f, 0.6f, 0.15f), content.Kind.ToUpperInvariant());
        c.Txt_Title = Text(card, "Txt_HouseAdTitle", new Vector2(0, 92), 46, new Color(0.86f, 0.82f, 0.72f), content.Title);
        c.Txt_Body = Text(card, "Txt_HouseAdBody", new Vector2(0, 200), 26, new Color(0.78f, 0.78f, 0.74f), content.Body);
        c.Txt_Body.Wrap = true;
        // Replaces the one-line box from Text (26 * 1.6 = 41.6 high) with one tall enough for
        // wrapped lines.
        c.Txt_Body.Size = new Vector2(660, 130);
        var close = UiFactory.Add<Button>(card, CloseButtonName, Anchor.Bottom, new Vector2(0, -30), new Vector2(220, 64));
        close.Place(Anchor.Bottom, new Vector2(0, -30), new Vector2(220, 64), new Vector2(0.5f, 1f));
        close.Label = "Close";
        close.KeyHint = "Enter";
        close.OnClick += c.Close;
        close.GameObject.SetActive(false);
        c.Btn_Close = close;
        instance.Log.Info($"House ad shown: {content.Kind} \"{content.Title}\"");
        return c;
    }

    private static Label Text(Panel card, string name, Vector2 at, float size, Color color, string text)
    {
        var l = UiFactory.Add<Label>(card, name);
        // The box height follows the font: the title at size 46 gets 73.6.
        l.Place(Anchor.Top, at, new Vector2(700, size * 1.6f), new Vector2(0.5f, 0f));
        l.FontSize = size;
        l.Color = color;
        l.Text = text;
        return l;
    }

    protected override void Update()
    {
        if (closed) return;
        if (Instance.QuitRequested && !leftApplication)
        {
            leftApplication = true;
            ad?.CardLeftApplication();
            return;
        }
        // Shown at time 10, the button appears in the first frame at or after 12.
        if (Btn_Close is { } b && !b.GameObject.ActiveSelf && Instance.Clock.Time - shownAt >= CloseAfterSeconds)
        {
            b.GameObject.SetActive(true);
            Instance.Log.Info("House ad: the close button shows");
        }
        // Tested after the reveal, so Enter already counts in the frame the button appears.
        if (CanClose && Instance.Input.GetKeyDown(Key.Enter)) Close();
    }

    /// <summary>The close button: the card goes and the interstitial reports it closed.</summary>
    public void Close()
    {
        if (closed || !CanClose) return;
        closed = true;
        GameObject.Destroy();
        // Clears the ad's loaded card, so another Show needs a new LoadAd; OnAdClosed handlers run
        // before this returns.
        ad?.CardClosed();
    }
}
