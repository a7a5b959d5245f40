using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Match;

namespace Nightmarsh.Game.World;

/// <summary>
/// How a generator that still needs repair shows itself across the marsh: its work lamp burns with a
/// glow that carries through the fog and stutters every few seconds, and its ballast hums loud enough
/// to be heard from the far side of the map, louder while someone works on it. Once the generator runs,
/// the lamp burns steady at its repaired range and the engine's own sound takes over from the hum.
/// </summary>
public sealed class GeneratorBeacon : Behaviour
{
    public Generator? Generator;
    public Light? Lamp;
    public AudioSource? Hum;

    /// <summary>Seconds since the generator's health last rose (a repair in progress keeps this near 0).</summary>
    private float sinceRepairStep = float.MaxValue;
    private float lastHealth;
    private float phase;
    private bool repairedShown;

    protected override void Start()
    {
        // Each generator's stutter falls at its own moment, so the lamps do not blink together.
        phase = (Generator?.ViewId ?? 0) * 0.61f % MatchTuning.GeneratorLampFlickerPeriod;
        if (Hum is { IsPlaying: false } hum && Generator is { isGenerateRepaired: false }) hum.Play();
    }

    protected override void Update()
    {
        var gen = Generator;
        if (gen is null) return;
        if (gen.isGenerateRepaired)
        {
            if (repairedShown) return;
            repairedShown = true;
            Hum?.Stop();
            if (Lamp is not null)
            {
                Lamp.HaloReach = 0f;
                Lamp.Intensity = MatchTuning.GeneratorLampRepairedIntensity;
            }
            return;
        }
        if (gen.Health > lastHealth)
        {
            lastHealth = gen.Health;
            sinceRepairStep = 0f;
        }
        else if (sinceRepairStep < float.MaxValue) sinceRepairStep += Instance.Clock.DeltaTime;
        bool beingRepaired = sinceRepairStep < MatchTuning.GeneratorRepairHumHoldSeconds;
        if (Hum is not null)
        {
            Hum.Volume = beingRepaired ? MatchTuning.GeneratorRepairingHumVolume : MatchTuning.GeneratorIdleHumVolume;
            if (!Hum.IsPlaying) Hum.Play();
        }
        // The blast's own flicker owns the lamp while it runs.
        if (Lamp is not null && !gen.isBlastHappen)
            Lamp.Intensity = MatchTuning.GeneratorLampIdleIntensity * FlickerShare(Instance.Clock.Time + phase);
    }

    /// <summary>
    /// Share of the lamp's brightness at time <paramref name="t"/>: full, except for a short stutter at the start
    /// of every flicker period (dip, back, dip again), the way a tired work lamp catches.
    /// </summary>
    public static float FlickerShare(float t)
    {
        float p = MatchTuning.GeneratorLampFlickerPeriod;
        float inPeriod = ((t % p) + p) % p;
        float dip = MatchTuning.GeneratorLampFlickerDip;
        return inPeriod < 0.08f ? dip : inPeriod < 0.16f ? 1f : inPeriod < 0.22f ? dip : 1f;
    }
}
