/*
 * Drives particle effects through a GameInstance: objects are built and switched inside Run, time
 * is advanced with Step, and the tests then read AliveCount, IsPlaying, Intensity and the mesh
 * renderers below the effect. Kinds hands the theory one factory per effect, so each goes through
 * the same spawn and expiry checks. The remaining tests cover seeding, switching through SetActive
 * and the fading flash.
 */
using Nightmarsh.Content.Effects;
using Nightmarsh.Content.Models;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Tests;

public sealed class EffectTests
{
    /// <summary>
    /// The snap row turns looping off and cuts the duration to 0.1 s, so the effect can run out
    /// within the time the theory waits.
    /// </summary>
    public static TheoryData<string, Func<GameObject, ParticleEffect>> Kinds => new()
    {
        { "sparks", g => g.AddComponent<SparksEffect>() },
        { "smoke", g => g.AddComponent<SmokeEffect>() },
        { "snap", g => { var s = g.AddComponent<SnapEffect>(); s.Loop = false; s.Duration = 0.1f; return s; } },
        { "hit", g => g.AddComponent<HitFlashEffect>() },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Effects_spawn_glowing_particles_that_expire(string what, Func<GameObject, ParticleEffect> add)
    {
        var instance = new GameInstance(what, seed: 4);
        var effect = instance.Run(() => add(new GameObject(what)));
        instance.Run(() => { if (effect is HitFlashEffect h) h.Flash(); else effect.Play(); });
        instance.Step(0.05f);
        Assert.True(effect.IsPlaying);
        Assert.True(effect.AliveCount > 0);
        var visible = effect.GameObject.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(visible);
        // At most 400 steps of 0.02 s, which is 8 s; the loop ends early once the effect stops.
        for (int i = 0; i < 400 && effect.IsPlaying; i++) instance.Step(0.02f);
        Assert.False(effect.IsPlaying, $"{what} still plays after 8 s");
        Assert.Equal(0, effect.AliveCount);
        Assert.DoesNotContain(effect.GameObject.GetComponentsInChildren<MeshRenderer>(), r => r.GameObject.Name.Contains("Particle"));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sparks()
    {
        string Run(int seed)
        {
            var instance = new GameInstance("sparks", seed);
            var fx = instance.Run(() => new GameObject("Sparks").AddComponent<SparksEffect>());
            for (int i = 0; i < 10; i++) instance.Step(0.02f);
            // If no sparks were drawn, both seeds would give an empty string and the NotEqual
            // below would fail.
            return string.Join(";", fx.GameObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.Transform.LocalPosition.ToString()));
        }
        Assert.Equal(Run(9), Run(9));
        Assert.NotEqual(Run(9), Run(10));
    }

    [Fact]
    public void Switching_an_effect_object_on_plays_it_and_off_hides_it()
    {
        var instance = new GameInstance("toggle");
        var gen = instance.Run(() => WorldModels.BuildGenerator());
        var smokeNode = gen.Transform.FindDeep("Smoke")!.GameObject;
        var smoke = smokeNode.GetComponent<SmokeEffect>()!;
        Assert.False(smoke.IsPlaying);
        instance.Run(() => smokeNode.SetActive(true));
        instance.Step(0.1f);
        Assert.True(smoke.IsPlaying);
        instance.Run(() => smokeNode.SetActive(false));
        // No Step comes between, so the particles must be gone as soon as the object is switched
        // off.
        Assert.Equal(0, smoke.AliveCount);
    }

    [Fact]
    public void The_hit_flash_fades_its_intensity_for_the_screen_tint()
    {
        var instance = new GameInstance("flash");
        var fx = instance.Run(() => new GameObject("Hit").AddComponent<HitFlashEffect>());
        instance.Step(0.01f);
        instance.Run(() => fx.Flash());
        Assert.Equal(1f, fx.Intensity);
        for (int i = 0; i < 30; i++) instance.Step(0.02f);
        Assert.Equal(0f, fx.Intensity);
    }
}
