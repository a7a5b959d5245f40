/*
 * Turns a table of voice plans into finished grunts and screams. Hurt and Scream each pick a plan
 * by variant, scale its pitch and vowels for the speaker, and describe the result as a VoiceShape
 * whose curves are functions of progress u from 0 to 1. FormantVoice.Render produces the dry
 * voice, which is copied into a longer buffer before the reverb so the tail has room.
 */
using Nightmarsh.Content.Sound.Synth;

namespace Nightmarsh.Content.Sound.Recipes;

/// <summary>
/// Survivor voices from the formant voice: pained grunts when hit and screams on the hook.
/// Male voices sit about an octave below female ones and have formants some 17 % lower.
/// </summary>
public static class VoiceSounds
{
    // Adult male formants; female voices scale them up.
    private static readonly Vowel Ah = new(730, 1090, 2440, 3400);
    private static readonly Vowel Uh = new(640, 1190, 2390, 3300);
    private static readonly Vowel Eh = new(530, 1840, 2480, 3500);
    private static readonly Vowel Oh = new(570, 840, 2410, 3300);
    private static readonly Vowel Open = new(880, 1300, 2600, 3550, 120, 140, 200, 260);

    /// <summary>
    /// Applied to both the opening and closing vowel of a plan; male voices use the tables
    /// unscaled.
    /// </summary>
    private const float FemaleFormants = 1.17f;

    /// <summary>
    /// Start and End are male pitches in hertz, which Hurt multiplies for female voices: 195 to 118
    /// becomes about 380 to 230.
    /// </summary>
    private readonly record struct GruntPlan(float Seconds, float Start, float End, Vowel From, Vowel To, float Rasp);
    /// <summary>
    /// Adds a Peak that the pitch climbs to before falling to End. Rasp is missing because Scream
    /// sets it by speaker.
    /// </summary>
    private readonly record struct ScreamPlan(float Seconds, float Start, float Peak, float End, Vowel From, Vowel To);

    private static readonly GruntPlan[] Grunts =
    {
        new(0.38f, 170f, 105f, Uh, Uh, 0.35f),   // "ugh!"
        new(0.52f, 195f, 118f, Ah, Uh, 0.3f),    // "agh"
        new(0.72f, 150f, 108f, Eh, Uh, 0.45f),   // a groan through teeth
        new(0.32f, 215f, 150f, Ah, Ah, 0.2f),    // a sharp "ah!"
    };

    private static readonly ScreamPlan[] Screams =
    {
        new(2.1f, 230f, 345f, 200f, Open, Ah),
        new(1.7f, 260f, 380f, 240f, Open, Oh),
        new(2.4f, 210f, 320f, 180f, Eh, Open),
    };

    public static float[] Hurt(SynthContext ctx, bool isMale, int variant)
    {
        // Variants wrap round, so 4 gives the first grunt again; a negative variant would index
        // outside the table.
        var plan = Grunts[variant % Grunts.Length];
        float pitchScale = isMale ? 1f : 1.95f;
        float formants = isMale ? 1f : FemaleFormants;
        // Drawn once per call and captured by the pitch curve, so it shifts the whole grunt by up
        // to 5 % and repeats of a variant differ.
        float wobble = ctx.Random.Range(0.95f, 1.05f);
        // The square root makes the pitch fall fastest at the start: half the drop is done at u =
        // 0.25.
        var shape = new VoiceShape
        {
            Seconds = plan.Seconds,
            Pitch = u => (plan.Start + (plan.End - plan.Start) * MathF.Sqrt(u)) * pitchScale * wobble,
            Loudness = u => Envelope.AttackDecay(u, 0.04f, 0.35f) * (1f - Envelope.SmoothStep(u, 0.75f, 0.25f)),
            Vowel = Vowel.Scaled(plan.From, formants),
            EndVowel = Vowel.Scaled(plan.To, formants),
            Breath = 0.3f,
            Jitter = 0.03f,
            Rasp = plan.Rasp,
            Drive = 2.2f,
        };
        var voice = FormantVoice.Render(ctx, shape);
        // The extra 0.25 s holds the reverb tail, and the 0.1 s fade lies wholly within it, so the
        // voice itself is not faded.
        var buffer = new float[voice.Length + ctx.Samples(0.25f)];
        Signal.Mix(buffer, voice, 0);
        Reverb.Apply(buffer, ctx.SampleRate, 0.3f, 0.5f, 0.18f);
        Signal.RemoveDc(buffer, ctx.SampleRate, 60f);
        Signal.FadeOut(buffer, ctx.Samples(0.1f));
        return Signal.Normalise(buffer, 0.85f);
    }

    public static float[] Scream(SynthContext ctx, bool isMale, int variant)
    {
        var plan = Screams[variant % Screams.Length];
        float pitchScale = isMale ? 1f : 2.05f;
        float formants = isMale ? 1f : FemaleFormants;
        // The three pitch stages have to meet. With a 345 Hz peak the hold sinks to about 335 Hz
        // at u = 0.7, and the last stage starts from 0.97 of the peak, also about 335 Hz. Changing
        // the hold's slope means changing both 0.97 factors, or the pitch will jump.
        var shape = new VoiceShape
        {
            Seconds = plan.Seconds,
            // A jump up to the peak, a shaking hold, then a cracked fall as the breath runs out.
            Pitch = u => pitchScale * (u < 0.12f
                ? plan.Start + (plan.Peak - plan.Start) * (u / 0.12f)
                : u < 0.7f ? plan.Peak * (1f - 0.05f * (u - 0.12f))
                : plan.Peak * 0.97f + (plan.End - plan.Peak * 0.97f) * ((u - 0.7f) / 0.3f)),
            Loudness = u => Envelope.SmoothStep(u, 0f, 0.05f) * (1f - Envelope.SmoothStep(u, 0.72f, 0.28f)) * (0.85f + 0.15f * MathF.Sin(u * 37f)),
            Vowel = Vowel.Scaled(plan.From, formants),
            EndVowel = Vowel.Scaled(plan.To, formants),
            Breath = 0.12f,
            Jitter = 0.025f,
            VibratoDepth = isMale ? 0.03f : 0.04f,
            VibratoRate = ctx.Random.Range(5.5f, 7f),
            Rasp = isMale ? 0.45f : 0.25f,
            Drive = 3f,
        };
        var voice = FormantVoice.Render(ctx, shape);
        // A scream gets a longer tail than a grunt to suit its heavier reverb, and the 0.3 s fade
        // again stays inside the added 0.6 s.
        var buffer = new float[voice.Length + ctx.Samples(0.6f)];
        Signal.Mix(buffer, voice, 0);
        Reverb.Apply(buffer, ctx.SampleRate, 0.7f, 0.4f, 0.3f);
        Signal.RemoveDc(buffer, ctx.SampleRate, 70f);
        Signal.FadeOut(buffer, ctx.Samples(0.3f));
        return Signal.Normalise(buffer, 0.92f);
    }
}
