using System.Numerics;
using Nightmarsh.Content.Looks;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.Timing;

namespace Nightmarsh.Content.Effects;

/// <summary>
/// A small particle system made of primitive children: each particle is a pooled object with a mesh
/// renderer of its own material, moved, scaled and faded every frame until its life ends.
/// Plays when its object is switched on (unless <see cref="PlayOnEnable"/> is off); switching the
/// object off hides it at once. Deterministic for the same instance seed and object name.
/// </summary>
public abstract class ParticleEffect : Behaviour
{
    protected sealed class Particle
    {
        public GameObject Node = null!;
        public MeshRenderer Renderer = null!;
        public Vector3 Position, Velocity;
        public float Age, Life, StartSize, EndSize;
        public bool Alive;
    }

    private readonly List<Particle> particles = new();
    private GameRandom? random;
    private float playTime;
    private float emitDebt;
    private bool emitting;

    /// <summary>Starts when the object becomes active.</summary>
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Keeps emitting after <see cref="Duration"/> until stopped.</summary>
    public bool Loop { get; set; }
    /// <summary>Seconds of emission per play when not looping.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 20f;
    /// <summary>Particles emitted at once when play starts.</summary>
    public int Burst { get; set; }
    /// <summary>Pool size; no more particles than this live at once.</summary>
    public int MaxParticles { get; set; } = 48;
    public Vector3 Gravity { get; set; } = new(0, -9.8f, 0);
    /// <summary>Velocity kept per second (1 = no drag).</summary>
    public float Drag { get; set; } = 1f;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => emitting || AliveCount > 0;
    public bool IsEmitting => emitting;
    public int AliveCount => particles.Count(p => p.Alive);

    protected GameRandom Random => random ??= EffectRandom.For(Instance.Random.Seed, GameObject.Name, GetType().Name.Length);

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        emitting = false;
        foreach (var p in particles) Kill(p);
    }

    public void Play()
    {
        emitting = true;
        playTime = 0f;
        emitDebt = 0f;
        for (int i = 0; i < Burst; i++) Emit();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => emitting = false;

    /// <summary>Stops and removes every particle at once.</summary>
    public void Clear()
    {
        emitting = false;
        foreach (var p in particles) Kill(p);
    }

    protected override void Update() => Tick(Instance.Clock.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        if (dt <= 0f) return;
        if (emitting)
        {
            playTime += dt;
            emitDebt += Rate * dt;
            while (emitDebt >= 1f) { emitDebt -= 1f; Emit(); }
            if (!Loop && playTime >= Duration) emitting = false;
        }
        float keep = MathF.Pow(Math.Clamp(Drag, 0f, 1f), dt);
        foreach (var p in particles)
        {
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Life) { Kill(p); continue; }
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            float u = p.Age / p.Life;
            p.Node.Transform.LocalPosition = p.Position;
            p.Node.Transform.LocalScale = new Vector3(MathUtil.Lerp(p.StartSize, p.EndSize, u));
            p.Renderer.Material.Color = ColorAt(u);
            if (p.Renderer.Material.Unlit) p.Renderer.Material.Emission = ColorAt(u);
        }
    }

    /// <summary>Starting position and velocity of a new particle, in the effect's local space.</summary>
    protected abstract (Vector3 Position, Vector3 Velocity) Spawn();
    protected abstract (float Life, float StartSize, float EndSize) Shape();
    /// <summary>Colour over a particle's life, u from 0 to 1 (alpha fades it out).</summary>
    protected abstract Color ColorAt(float u);
    protected virtual Mesh ParticleMesh => Mesh.Cube;
    protected virtual Material NewMaterial(string name) => Materials.Glow(name, ColorAt(0f));

    private void Emit()
    {
        var p = particles.FirstOrDefault(x => !x.Alive);
        if (p is null)
        {
            if (particles.Count >= MaxParticles) return;
            p = new Particle { Node = new GameObject($"{GameObject.Name}.Particle{particles.Count}", Transform) };
            p.Renderer = p.Node.AddComponent<MeshRenderer>();
            p.Renderer.Mesh = ParticleMesh;
            p.Renderer.Material = NewMaterial(p.Node.Name);
            p.Renderer.CastsShadow = false;
            particles.Add(p);
        }
        (p.Position, p.Velocity) = Spawn();
        (p.Life, p.StartSize, p.EndSize) = Shape();
        p.Age = 0f;
        p.Alive = true;
        p.Node.Transform.LocalPosition = p.Position;
        p.Node.Transform.LocalScale = new Vector3(p.StartSize);
        p.Renderer.Material.Color = ColorAt(0f);
        p.Node.SetActive(true);
    }

    private static void Kill(Particle p)
    {
        p.Alive = false;
        if (!p.Node.IsDestroyed) p.Node.SetActive(false);
    }

    protected Vector3 RandomDirection()
    {
        float z = Random.Range(-1f, 1f), a = Random.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }
}
