/*
 * Pins the accepted render scales and the text of the surface shader's variants.
 * SceneTarget.CheckScale hands a good scale back and throws for a bad one. The shader tests work
 * on source strings alone: WithVariant's result is checked for its #define lines, and the base
 * source for uniform names that must not occur in it.
 */
using Nightmarsh.Desktop.Rendering;

namespace Nightmarsh.Desktop.Tests;

public class RenderSettingsTests
{
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Render_scales_from_a_quarter_to_one_are_taken(float scale) =>
        Assert.Equal(scale, SceneTarget.CheckScale(scale));

    /// <summary>
    /// NaN has a row because it compares false with both bounds: a check that only asks "too small
    /// or too large?" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(1.5f)]
    [InlineData(float.NaN)]
    public void Other_render_scales_are_refused(float scale) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneTarget.CheckScale(scale));

    [Theory]
    [InlineData(2, false, false, "#define PATTERN 2\n#define UNLIT 0\n#define DISSOLVE 0\n")]
    [InlineData(0, true, true, "#define PATTERN 0\n#define UNLIT 1\n#define DISSOLVE 1\n")]
    public void A_surface_variant_defines_its_switches_right_after_the_version_line(int pattern, bool unlit, bool dissolve, string defines)
    {
        var source = ShaderSources.WithVariant(ShaderSources.SurfaceFragment, pattern, unlit, dissolve);
        Assert.StartsWith("#version 330\n" + defines, source);
        // The rest of the source must follow unchanged. IndexOf('\n') + 1 skips its version line,
        // which GLSL wants ahead of the defines.
        Assert.EndsWith(ShaderSources.SurfaceFragment[(ShaderSources.SurfaceFragment.IndexOf('\n') + 1)..], source);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(5, 8)]
    [InlineData(8, 8)]
    public void Lamp_counts_compile_into_a_few_programs(int lamps, int slots)
    {
        // Slots are the lamp count rounded up to a power of two, with zero kept: 3 lamps take 4
        // slots, and 5 and 8 lamps share the 8-slot program.
        Assert.Equal(slots, SurfaceVariant.LampSlots(lamps));
        Assert.Contains($"#define LAMPS {slots}\n", ShaderSources.WithVariant(ShaderSources.SurfaceFragment, 2, false, false, slots));
        // No loop bound read from a uniform: the count is compiled in.
        Assert.DoesNotContain("uPointCount", ShaderSources.SurfaceFragment);
    }

    [Fact]
    public void The_fragment_program_reads_no_pattern_or_switch_uniforms()
    {
        // They are compiled in; a uniform of the same name would mean a branch left behind.
        Assert.DoesNotContain("uPattern", ShaderSources.SurfaceFragment);
        Assert.DoesNotContain("uUnlit", ShaderSources.SurfaceFragment);
        Assert.DoesNotContain("uDissolve", ShaderSources.SurfaceFragment);
    }
}
