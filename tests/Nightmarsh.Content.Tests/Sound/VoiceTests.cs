/*
 * Compares male and female voice clips of the same variant by the median pitch SignalAnalysis
 * finds in their samples. Each test sets an absolute range for each voice and a minimum ratio
 * between the two.
 */
using Nightmarsh.Content.Sound;

namespace Nightmarsh.Content.Tests.Sound;

public class VoiceTests
{
    /// <summary>
    /// The numbers index the clip lists, so a further clip goes unchecked until its index is added
    /// here.
    /// </summary>
    public static TheoryData<int> ScreamVariants() => new() { 0, 1, 2 };
    public static TheoryData<int> HurtVariants() => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(ScreamVariants))]
    public void Female_screams_are_pitched_well_above_male_screams(int variant)
    {
        var male = SoundLibrary.Screams(isMale: true)[variant];
        var female = SoundLibrary.Screams(isMale: false)[variant];
        float malePitch = SignalAnalysis.MedianPitch(male.Samples, male.SampleRate);
        float femalePitch = SignalAnalysis.MedianPitch(female.Samples, female.SampleRate);

        Assert.InRange(malePitch, 180f, 420f);
        Assert.InRange(femalePitch, 400f, 900f);
        // The two ranges overlap between 400 and 420 Hz, so the ratio does the separating: a male
        // scream at 300 Hz needs a female one above 480 Hz.
        Assert.True(femalePitch > malePitch * 1.6f, $"male {malePitch} Hz, female {femalePitch} Hz");
        Assert.True(SignalAnalysis.ZeroCrossingsPerSecond(female.Samples, female.SampleRate) >
                    SignalAnalysis.ZeroCrossingsPerSecond(male.Samples, male.SampleRate));
    }

    [Theory]
    [MemberData(nameof(HurtVariants))]
    public void Female_grunts_are_pitched_above_male_grunts(int variant)
    {
        var male = SoundLibrary.Hurt(isMale: true)[variant];
        var female = SoundLibrary.Hurt(isMale: false)[variant];
        float malePitch = SignalAnalysis.MedianPitch(male.Samples, male.SampleRate);
        float femalePitch = SignalAnalysis.MedianPitch(female.Samples, female.SampleRate);

        Assert.InRange(malePitch, 80f, 260f);
        Assert.InRange(femalePitch, 170f, 520f);
        // Here the ranges overlap from 170 to 260 Hz; a male grunt at 200 Hz needs a female one
        // above 300 Hz.
        Assert.True(femalePitch > malePitch * 1.5f, $"male {malePitch} Hz, female {femalePitch} Hz");
    }
}
