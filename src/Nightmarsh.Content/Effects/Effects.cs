/*
 * Four particle effects built on ParticleEffect, which owns the pool, the emission timing and the
 * movement. The base calls Spawn and Shape once when it emits a particle, then ColorAt on each
 * tick with u, the particle's age as a fraction of its life. Sparks and smoke run wholly on that
 * loop. The snap and the hit flash extend Update to repeat a burst or drive a glow, and call the
 * base first so that live particles advance.
 */
using System.Numerics;
using Nightmarsh.Content.Looks;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Effects;

/// <summary>Generator sparks: hot fast specks that shoot up and out, fall and cool to red.</summary>
public sealed class SparksEffect : ParticleEffect
{
    /// <summary>
    /// At ordinary frame times about 14 + 70 × 0.6 = 56 sparks of one play can be alive together,
    /// since none outlives 0.6 s. That fits the pool of 64; once a pool is full, Emit drops new
    /// particles silently.
    /// </summary>
    public SparksEffect() { Rate = 70f; Burst = 14; Duration = 0.83f; Gravity = new(0, -9.8f, 0); Drag = 0.6f; MaxParticles = 64; }

    protected override (Vector3, Vector3) Spawn()
    {
        var d = RandomDirection();
        // Folding Y upward and adding 0.4 rules out a zero-length vector and sends every spark up:
        // a level (1, 0, 0) becomes (1, 0.4, 0), about 22° above the horizontal.
        d.Y = MathF.Abs(d.Y) + 0.4f;
        return (new Vector3(Random.Range(-0.1f, 0.1f), 0, Random.Range(-0.1f, 0.1f)), Vector3.Normalize(d) * Random.Range(2.5f, 5f));
    }

    protected override (float, float, float) Shape() => (Random.Range(0.25f, 0.6f), Random.Range(0.03f, 0.05f), 0.01f);

    protected override Color ColorAt(float u) =>
        u < 0.3f ? Color.Lerp(Palette.SparkHot, Palette.Spark, u / 0.3f) : Color.Lerp(Palette.Spark, new Color(0.6f, 0.1f, 0.02f), (u - 0.3f) / 0.7f);
}

/// <summary>Generator smoke: dark puffs that rise slowly, swell and thin out.</summary>
public sealed class SmokeEffect : ParticleEffect
{
    public SmokeEffect() { Rate = 12f; Burst = 3; Duration = 2.5f; Gravity = new(0, 0.35f, 0); Drag = 0.7f; MaxParticles = 40; }

    protected override (Vector3, Vector3) Spawn() =>
        (new Vector3(Random.Range(-0.2f, 0.2f), Random.Range(0f, 0.1f), Random.Range(-0.2f, 0.2f)),
         new Vector3(Random.Range(-0.15f, 0.15f), Random.Range(0.4f, 0.8f), Random.Range(-0.15f, 0.15f)));

    protected override (float, float, float) Shape() => (Random.Range(1.6f, 2.4f), Random.Range(0.1f, 0.18f), Random.Range(0.45f, 0.7f));
    protected override Mesh ParticleMesh => Mesh.Sphere;
    protected override Material NewMaterial(string name) => new(name, Palette.Smoke);
    /// <summary>
    /// Alpha climbs from 0 to the palette's 0.45 at u = 0.15, then falls back to 0 at the end of
    /// life; u = 0.575 gives half, 0.225.
    /// </summary>
    protected override Color ColorAt(float u) => Palette.Smoke.WithAlpha(Palette.Smoke.A * (u < 0.15f ? u / 0.15f : 1f - (u - 0.15f) / 0.85f));
}

/// <summary>The hook's snap: a cold white flash and shards flying out, repeated while it stays on.</summary>
public sealed class SnapEffect : ParticleEffect
{
    /// <summary>
    /// With Rate 0, shards come only from the bursts in Play. Loop keeps IsEmitting true even when
    /// Interval is longer than Duration, and Update needs that to reach the next snap.
    /// </summary>
    public SnapEffect() { Rate = 0f; Burst = 18; Loop = true; Gravity = new(0, -3f, 0); Drag = 0.35f; MaxParticles = 40; }

    /// <summary>Seconds between snaps while looping.</summary>
    public float Interval { get; set; } = 0.9f;
    private float sinceBurst;

    protected override void Update()
    {
        base.Update();
        if (!IsEmitting) return;
        sinceBurst += Instance.Clock.DeltaTime;
        // Shards live at most 0.85 s, so at the default Interval one burst is gone before the
        // next; much shorter intervals make bursts compete for the pool.
        if (sinceBurst >= Interval) { sinceBurst = 0f; Play(); }
    }

    protected override (Vector3, Vector3) Spawn()
    {
        var d = RandomDirection();
        return (d * 0.05f, d * Random.Range(1.5f, 3.5f));
    }

    protected override (float, float, float) Shape() => (Random.Range(0.45f, 0.85f), Random.Range(0.05f, 0.09f), 0.01f);
    protected override Color ColorAt(float u) => Color.Lerp(Palette.SnapFlash, new Color(0.3f, 0.4f, 0.9f), u).WithAlpha(1f - u);
}

/// <summary>
/// The blood-red hit flash: a spray of droplets at the hit point and a red glow that swells and
/// fades. <see cref="Intensity"/> (1 at the hit, 0 after <see cref="FlashSeconds"/>) lets the HUD tint the screen.
/// </summary>
public sealed class HitFlashEffect : ParticleEffect
{
    public HitFlashEffect() { Rate = 0f; Burst = 22; Duration = 0.05f; Gravity = new(0, -9.8f, 0); Drag = 0.5f; MaxParticles = 40; PlayOnEnable = false; }

    public float FlashSeconds { get; set; } = 0.35f;
    public float Intensity { get; private set; }
    private MeshRenderer? glow;

    /// <summary>Shows one hit.</summary>
    public void Flash()
    {
        Intensity = 1f;
        if (glow is null)
        {
            var node = new Nightmarsh.Engine.Core.GameObject("HitGlow", Transform);
            glow = node.AddComponent<MeshRenderer>();
            glow.Mesh = Mesh.Sphere;
            glow.Material = Materials.Glow("HitGlow", Palette.HitFlash);
            glow.CastsShadow = false;
        }
        glow.GameObject.SetActive(true);
        Play();
    }

    protected override void Update()
    {
        base.Update();
        Intensity = Math.Max(0f, Intensity - Instance.Clock.DeltaTime / FlashSeconds);
        if (glow is null) return;
        glow.GameObject.SetActive(Intensity > 0f);
        // The glow grows while it fades: scale 0.15 at the hit, 0.425 at Intensity 0.5, and close
        // to 0.7 when it is switched off.
        glow.Transform.LocalScale = new Vector3(0.15f + 0.55f * (1f - Intensity));
        glow.Material.Color = Palette.HitFlash.WithAlpha(Palette.HitFlash.A * Intensity);
        glow.Material.Emission = Palette.HitFlash.Scale(Intensity);
    }

    protected override (Vector3, Vector3) Spawn()
    {
        var d = RandomDirection();
        // Z ends up between 0.5 and 1, so droplets leave towards local +Z and the object's facing
        // aims the spray.
        d.Z = MathF.Abs(d.Z) * 0.5f + 0.5f;
        return (Vector3.Zero, Vector3.Normalize(d) * Random.Range(1.2f, 3f));
    }

    protected override (float, float, float) Shape() => (Random.Range(0.35f, 0.7f), Random.Range(0.04f, 0.08f), 0.02f);
    protected override Mesh ParticleMesh => Mesh.Sphere;
    protected override Color ColorAt(float u) => Color.Lerp(Palette.HitFlash, Palette.Blood, u).WithAlpha(1f - u * u);
}
