using System.Numerics;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Match;

/// <summary>A team-mate as the banners see it: who, where, and the state (null once the body is gone).</summary>
public readonly record struct MateView(int Id, string Name, StatesOfPlayer? State, Vector3 At);

/// <summary>
/// What the banners look at, each refresh: whether the local player is a survivor still in play, where it
/// stands and which way its camera faces (degrees about y), the gates and whether they are powered, and
/// the other survivors.
/// </summary>
public sealed record BannerView(bool LocalSurvivorInPlay, Vector3 At, float FacingYaw, bool GatesActive,
    IReadOnlyList<Vector3> Gates, IReadOnlyList<MateView> Mates);

/// <summary>A banner to show: its text, and the place its arrow points to (none: no arrow).</summary>
public readonly record struct Banner(string Text, Vector3? Toward);

/// <summary>
/// Decides the HUD banners of a survivor: the gates powered (with the way to the nearest), a team-mate
/// put on a hook (with the way to them), and being the last survivor standing. Each fires once per
/// change it reports: the gates once, a mate each time it goes onto a hook, the last survivor once.
/// </summary>
public sealed class BannerRule
{
    public const string TextLastSurvivor = "You are the last survivor standing";

    private bool gatesShown, lastShown;
    private readonly Dictionary<int, StatesOfPlayer?> seen = new();

    public List<Banner> Decide(BannerView view)
    {
        var banners = new List<Banner>();
        if (!view.LocalSurvivorInPlay)
        {
            // Still follow the mates, so a hook that happened meanwhile is not announced late.
            foreach (var m in view.Mates) seen[m.Id] = m.State;
            return banners;
        }
        if (view.GatesActive && !gatesShown && view.Gates.Count > 0)
        {
            gatesShown = true;
            var nearest = view.Gates.OrderBy(g => Flat(g - view.At).Length()).First();
            banners.Add(new Banner($"The exit gates are powered: nearest gate {Way(view, nearest)}", nearest));
        }
        foreach (var m in view.Mates)
        {
            seen.TryGetValue(m.Id, out var before);
            bool known = seen.ContainsKey(m.Id);
            seen[m.Id] = m.State;
            if (m.State == StatesOfPlayer.Hanged && (!known || before != StatesOfPlayer.Hanged))
                banners.Add(new Banner($"{(m.Name.Length > 0 ? m.Name : "A team-mate")} is on a hook: {Way(view, m.At)}", m.At));
        }
        bool othersGone = view.Mates.Count > 0 && view.Mates.All(m => m.State is null or StatesOfPlayer.Dead or StatesOfPlayer.Escaped);
        if (othersGone && !lastShown)
        {
            lastShown = true;
            banners.Add(new Banner(TextLastSurvivor, null));
        }
        return banners;
    }

    /// <summary>"ahead, 84 m", "behind to your left, 12 m": the way from the view's place and facing to <paramref name="target"/>.</summary>
    public static string Way(BannerView view, Vector3 target)
    {
        float bearing = Bearing(view.At, view.FacingYaw, target);
        string side = MathF.Abs(bearing) <= 30f ? "ahead"
            : MathF.Abs(bearing) >= 150f ? "behind"
            : bearing < 0 ? (MathF.Abs(bearing) < 60f ? "ahead to your left" : MathF.Abs(bearing) > 120f ? "behind to your left" : "to your left")
            : (bearing < 60f ? "ahead to your right" : bearing > 120f ? "behind to your right" : "to your right");
        return $"{side}, {Flat(target - view.At).Length():0} m";
    }

    /// <summary>Degrees from the facing to the target, -180..180, positive to the right (clockwise seen from above).</summary>
    public static float Bearing(Vector3 at, float facingYaw, Vector3 target)
    {
        var d = Flat(target - at);
        if (d.LengthSquared() < 1e-6f) return 0f;
        float toTarget = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float b = (toTarget - facingYaw) % 360f;
        if (b > 180f) b -= 360f;
        if (b < -180f) b += 360f;
        return b;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
