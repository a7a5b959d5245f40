using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Match;

/// <summary>
/// Shows the banners <see cref="BannerRule"/> decides at the top of a survivor's screen, each for a few
/// seconds with an arrow that keeps pointing at its place as the survivor turns, and logs each one as
/// "HUD banner: text".
/// </summary>
public sealed class HudBanners : Behaviour
{
    public GameSetup? Setup;
    public GameObject? Panel_Banner;
    public Label? Txt_Banner;
    public Image? Img_BannerArrow;

    private readonly BannerRule rule = new();
    private Vector3? toward;
    private float shownUntil;
    private float nextLook;

    /// <summary>The text of the banner on screen now, or null.</summary>
    public string? Showing => Panel_Banner is { ActiveSelf: true } ? Txt_Banner?.Text : null;

    protected override void Update()
    {
        float now = Instance.Clock.Time;
        if (now >= nextLook)
        {
            nextLook = now + MatchTuning.RefreshPeriod;
            if (Setup is { isGameOn: true } gs && ViewOf(gs) is { } view)
                foreach (var banner in rule.Decide(view)) Show(banner, now);
        }
        if (Panel_Banner is { ActiveSelf: true } panel)
        {
            if (now >= shownUntil) panel.SetActive(false);
            else PointArrow();
        }
    }

    private void Show(Banner banner, float now)
    {
        Instance.Log.Info($"HUD banner: {banner.Text}");
        if (Txt_Banner is not null) Txt_Banner.Text = banner.Text;
        toward = banner.Toward;
        shownUntil = now + MatchTuning.HudBannerSeconds;
        Panel_Banner?.SetActive(true);
        if (Img_BannerArrow is not null) Img_BannerArrow.Enabled = toward is not null;
        PointArrow();
    }

    private void PointArrow()
    {
        if (Img_BannerArrow is null || toward is not { } target || Setup?._Player is not { IsDestroyed: false } me) return;
        // The arrow's picture points right; turned clockwise by the bearing less a quarter, ahead points up the screen.
        Img_BannerArrow.Rotation = ArrowRotation(BannerRule.Bearing(me.Transform.Position, FacingYaw(me), target));
    }

    /// <summary>The banner arrow's turn (degrees clockwise; the picture points right) for a bearing: ahead is up, behind is down.</summary>
    public static float ArrowRotation(float bearing) => bearing - 90f;

    /// <summary>The way the local survivor looks: its camera's heading, or the body's without a camera.</summary>
    private float FacingYaw(GameObject me)
    {
        var forward = Camera.Of(Instance)?.Transform.Forward ?? me.Transform.Forward;
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-6f) forward = me.Transform.Forward;
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    private BannerView? ViewOf(GameSetup gs)
    {
        if (GameSetup.LocalIsKiller) return null;
        var me = gs._Player;
        bool inPlay = me is { IsDestroyed: false } && me.GetComponent<SurvivorVitals>() is { IsBot: false } v
                      && v.PlayerState is not (StatesOfPlayer.Dead or StatesOfPlayer.Escaped);
        var at = me is { IsDestroyed: false } ? me.Transform.Position : Vector3.Zero;
        var mates = new List<MateView>();
        var botNames = PropertyValues.AsList(Instance.GetService<RoomConnection>()?.Client.CurrentRoom?.CustomProperties[RoomKeys.BotsName]);
        for (int i = 0; i < gs.AllPlayers.Count + gs.AllBots.Count; i++)
        {
            bool bot = i >= gs.AllPlayers.Count;
            var body = bot ? gs.AllBots[i - gs.AllPlayers.Count] : gs.AllPlayers[i];
            if (body is not null && body == me) continue;
            int id = bot ? 10_000 + i - gs.AllPlayers.Count : i;
            if (body is not { IsDestroyed: false } || body.GetComponent<SurvivorVitals>() is not { } mv)
            {
                mates.Add(new MateView(id, "", null, Vector3.Zero));
                continue;
            }
            string name = bot ? (i - gs.AllPlayers.Count < botNames.Length ? botNames[i - gs.AllPlayers.Count] : mv.BotName) : gs.SurvivorName(body);
            mates.Add(new MateView(id, name, mv.PlayerState, body.Transform.Position));
        }
        var gates = gs.Gates.Where(g => g is { IsDestroyed: false }).Select(g => g.Transform.Position).ToList();
        bool active = gs.Gates.Length > 0 && gs.Gates[0].isAllowedtoOpen;
        return new BannerView(inPlay, at, me is { IsDestroyed: false } ? FacingYaw(me) : 0f, active, gates, mates);
    }
}
