using System.Numerics;
using Nightmarsh.Content.Effects;
using Nightmarsh.Content.Looks;
using Nightmarsh.Content.Models;
using Nightmarsh.Content.Sound;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Desktop.Gallery;

/// <summary>Holds a body in one animation state, replaying it every <see cref="Period"/> seconds from its starting place.</summary>
internal sealed class StateLoop : Behaviour
{
    private float timer;
    private Vector3 home;
    private Quaternion homeRotation;

    public string State { get; set; } = "Locomotion";
    public string[] Flags { get; set; } = Array.Empty<string>();
    public (string Name, float Value)[] Floats { get; set; } = Array.Empty<(string, float)>();
    /// <summary>0 plays once and holds (loops keep looping).</summary>
    public float Period { get; set; }
    public bool RootMotion { get; set; }

    protected override void Start()
    {
        home = Transform.LocalPosition;
        homeRotation = Transform.LocalRotation;
        Restart();
    }

    protected override void Update()
    {
        if (Period <= 0f) return;
        timer += Instance.Clock.DeltaTime;
        if (timer < Period) return;
        timer = 0f;
        Restart();
    }

    private void Restart()
    {
        var a = GetComponent<Animator>();
        if (a is null) return;
        Transform.LocalPosition = home;
        Transform.LocalRotation = homeRotation;
        foreach (var f in Flags) a.SetBool(f, true);
        foreach (var (name, value) in Floats) a.SetFloat(name, value);
        a.ApplyRootMotion = RootMotion;
        a.Play(State);
    }
}

/// <summary>Fades a body out and back in, over and over.</summary>
internal sealed class DissolveCycle : Behaviour
{
    public BodyLook? Look { get; set; }

    protected override void Update() => Look?.SetDissolve(0.5f - 0.5f * MathF.Cos(Instance.Clock.Time * 1.3f));
}

/// <summary>Replays an effect every <see cref="Period"/> seconds (the hit flash flashes).</summary>
internal sealed class EffectRepeat : Behaviour
{
    private float timer = float.MaxValue;

    public ParticleEffect? Effect { get; set; }
    public float Period { get; set; } = 1.5f;

    protected override void Update()
    {
        timer += Instance.Clock.DeltaTime;
        if (Effect is null || timer < Period) return;
        timer = 0f;
        if (Effect is HitFlashEffect hit) hit.Flash(); else Effect.Play();
    }
}

/// <summary>Opens the gate's door again and again.</summary>
internal sealed class GateCycle : Behaviour
{
    private float timer;

    public GateDoorMotion? Door { get; set; }
    public float Period { get; set; } = 5f;

    protected override void Start()
    {
        if (Door is not null) Door.Enabled = true;
    }

    protected override void Update()
    {
        timer += Instance.Clock.DeltaTime;
        if (Door is null || timer < Period) return;
        timer = 0f;
        Door.ResetClosed();
    }
}

/// <summary>Swings the camera slowly to and fro around the point it looks at.</summary>
internal sealed class CameraSway : Behaviour
{
    public Vector3 From { get; set; }
    public Vector3 At { get; set; }
    public float Degrees { get; set; } = 8f;

    protected override void LateUpdate()
    {
        float yaw = MathF.Sin(Instance.Clock.Time * 0.25f) * Degrees * MathUtil.Deg2Rad;
        var offset = From - At;
        var turned = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), yaw));
        Transform.Position = At + turned;
        Transform.LookAt(At);
    }
}

/// <summary>Plays every synthesised sound once, one after another, and says which one in the log.</summary>
internal sealed class SoundReel : Behaviour
{
    private readonly SoundId[] ids = Enum.GetValues<SoundId>();
    private int next;
    private float wait;

    /// <summary>Longest time one sound is given before the next starts.</summary>
    public float MaxSeconds { get; set; } = 3f;

    protected override void Update()
    {
        if (next >= ids.Length) return;
        wait -= Instance.Clock.DeltaTime;
        if (wait > 0f) return;
        var source = GetComponent<AudioSource>();
        if (source is null) return;
        var id = ids[next++];
        var clip = SoundLibrary.Get(id);
        source.Stop();
        source.Clip = clip;
        source.Loop = false;
        source.Play();
        wait = Math.Min(clip.Length, MaxSeconds) + 0.3f;
        Instance.Log.Info($"Gallery sound {next}/{ids.Length}: {id} ({clip.Length:0.00} s)");
    }
}
