using System.Numerics;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Game.Killer;

/// <summary>
/// The HUD heartbeat icon's beat: still at "Idle", then faster and bigger beats at "ToFar", "Far"
/// and "Near", read from the icon's animator flags that the survivor's sight sets.
/// </summary>
public sealed class HeartbeatPulse : Behaviour
{
    /// <summary>Beats per second and how much a beat swells the icon, by band.</summary>
    public static readonly (string Band, float Rate, float Swell)[] Bands =
    {
        (FieldOfView.Near, 2.4f, 0.35f), (FieldOfView.Far, 1.7f, 0.25f), (FieldOfView.ToFar, 1.1f, 0.15f), (FieldOfView.Idle, 0f, 0f),
    };

    private Vector2 rest;
    private float phase;

    protected override void Start() => rest = GetComponent<Widget>()?.Size ?? Vector2.Zero;

    protected override void Update()
    {
        if (GetComponent<Animator>() is not { } a || GetComponent<Widget>() is not { } icon) return;
        var (rate, swell) = CurrentBeat(a);
        phase = rate <= 0 ? 0 : (phase + Instance.Clock.DeltaTime * rate) % 1f;
        // A beat is a quick swell and a slower fall, then rest until the next one.
        float beat = phase < 0.12f ? phase / 0.12f : MathF.Max(0, 1 - (phase - 0.12f) / 0.3f);
        icon.Size = rest * (1 + swell * beat);
    }

    /// <summary>The first band whose flag is set; none set is still.</summary>
    private static (float Rate, float Swell) CurrentBeat(Animator a)
    {
        foreach (var (band, rate, swell) in Bands)
            if (a.GetBool(band)) return (rate, swell);
        return (0f, 0f);
    }
}
