using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Looks;
using Nightmarsh.Content.Models;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Tests;

public sealed class BodyDetailTests
{
    [Theory]
    [InlineData(AnimationParameters.IsInjured)]
    [InlineData(AnimationParameters.IsCrawling)]
    public void Blood_shows_while_a_survivor_is_hurt_and_goes_once_it_is_healthy(string flag)
    {
        var instance = new GameInstance("injury");
        var body = instance.Run(() => HumanoidBuilder.BuildSurvivor(2));
        var animator = body.GetComponent<Animator>()!;
        var marks = body.GetComponent<InjuryMarks>()!;
        Renderer[] Blood() => instance.Run(() => body.GetComponentsInChildren<MeshRenderer>(includeInactive: false)
            .Where(r => r.GameObject.Name.StartsWith("Blood", StringComparison.Ordinal)).Select(r => new Renderer(r.GameObject.Name)).ToArray());

        instance.Step(1f / 60f);
        Assert.Empty(Blood());
        instance.Run(() => animator.SetBool(flag, true));
        instance.Step(1f / 60f);
        Assert.True(marks.Shown);
        Assert.Contains(Blood(), r => r.Name == "BloodShirt");
        Assert.Contains(Blood(), r => r.Name == "BloodThigh");
        instance.Run(() => animator.SetBool(flag, false));
        instance.Step(1f / 60f);
        Assert.Empty(Blood());
    }

    private sealed record Renderer(string Name);

    [Fact]
    public void The_blood_fades_with_the_body_and_takes_its_outline()
    {
        var instance = new GameInstance("injury");
        var body = instance.Run(() => HumanoidBuilder.BuildSurvivor(0));
        var look = body.Transform.GetChild(0).GameObject.GetComponent<BodyLook>()!;
        // Captured though switched off, so a dying body's blood fades with the rest of it and outlines with it.
        Assert.Contains(look.OriginalMaterials, m => m.Name.EndsWith(".Blood", StringComparison.Ordinal) && m.Dissolve);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_survivor_has_a_face_and_hands_with_fingers_and_a_moonlit_rim(int character)
    {
        var instance = new GameInstance("face");
        var body = instance.Run(() => HumanoidBuilder.BuildSurvivor(character));
        foreach (var part in new[] { "EyeWhiteL", "EyeWhiteR", "BrowL", "BrowR", "Mouth", "EarL", "FingersL", "ThumbR", "JacketL", "Belt" })
            Assert.NotNull(body.Transform.FindDeep(part));
        // Every lit part of the body (the effects' glowing particles are not lit at all).
        Assert.All(body.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => !r.Material.Unlit), r => Assert.True(r.Material.Rim, $"{r.GameObject.Name} has no rim"));
    }

    [Fact]
    public void The_killer_is_wider_than_any_survivor_at_the_shoulders()
    {
        var instance = new GameInstance("silhouette");
        float Width(GameObject body) => instance.Run(() =>
        {
            float min = float.MaxValue, max = float.MinValue;
            foreach (var r in body.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
            {
                var t = r.Transform;
                float half = 0.5f * MathF.Abs(t.LossyScale.X);
                min = MathF.Min(min, t.Position.X - half);
                max = MathF.Max(max, t.Position.X + half);
            }
            return max - min;
        });
        var killer = instance.Run(() => HumanoidBuilder.BuildKiller());
        instance.Step(1f / 60f);
        float killerWidth = Width(killer);
        for (int i = 0; i < SurvivorStyles.Count; i++)
        {
            var survivor = instance.Run(() => HumanoidBuilder.BuildSurvivor(i));
            instance.Step(1f / 60f);
            Assert.True(killerWidth > Width(survivor) * 1.3f, $"the killer ({killerWidth:0.00}) should be far wider than survivor {i} ({Width(survivor):0.00})");
        }
    }
}
