using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Desktop.Demo;

/// <summary>Scrolls a surface pattern (the pond's ripples).</summary>
public sealed class ScrollingPattern : Behaviour
{
    public Vector2 Speed { get; set; }

    protected override void Update()
    {
        var r = GetComponent<MeshRenderer>();
        if (r is null) return;
        var o = r.Material.TextureOffset + Speed * Time.DeltaTime;
        r.Material.TextureOffset = new Vector2(o.X % 1f, o.Y % 1f);
    }
}

/// <summary>Fades a dissolving material away and back.</summary>
public sealed class DissolvePulse : Behaviour
{
    protected override void Update()
    {
        var r = GetComponent<MeshRenderer>();
        r?.Material.SetFloat("_Amount", 0.45f + 0.45f * MathF.Sin(Time.Now * 0.8f - 0.6f));
    }
}

/// <summary>A lamp that flickers now and then.</summary>
public sealed class LampFlicker : Behaviour
{
    private float baseIntensity = -1f;

    protected override void Update()
    {
        var light = GetComponent<Light>();
        if (light is null) return;
        if (baseIntensity < 0) baseIntensity = light.Intensity;
        float t = Time.Now + Transform.Position.X;
        float flicker = MathF.Sin(t * 23f) * MathF.Sin(t * 7.3f) > 0.93f ? 0.35f : 1f;
        light.Intensity = baseIntensity * flicker * (0.94f + 0.06f * MathF.Sin(t * 3.1f));
    }
}

/// <summary>Keeps the camera behind and above its target, looking at it.</summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? Target { get; set; }
    public float Distance { get; set; } = 6.5f;
    /// <summary>Yaw around the target in degrees; 0 looks along +z.</summary>
    public float Yaw { get; set; }
    public float Pitch { get; set; } = 12f;
    /// <summary>Dragging on this pad turns the camera.</summary>
    public TouchPad? Pad { get; set; }

    protected override void LateUpdate()
    {
        if (Target is null) return;
        if (Pad is not null)
        {
            Yaw += Pad.DeltaX * 0.25f;
            Pitch = Math.Clamp(Pitch + Pad.DeltaY * 0.15f, 5f, 60f);
        }
        var focus = Target.Position + new Vector3(0, 1.3f, 0);
        float yaw = Yaw * MathF.PI / 180f;
        float pitch = Pitch * MathF.PI / 180f;
        var back = new Vector3(-MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch));
        // Pull in ahead of walls between the character and the camera.
        float distance = Distance;
        int everythingButPlayer = ~(1 << DemoScene.PlayerLayer);
        if (Physics.SphereCast(focus, 0.3f, back, out var hit, Distance, everythingButPlayer, QueryTriggers.Ignore))
            distance = MathF.Max(0.8f, hit.Distance - 0.1f);
        var wanted = focus + back * distance;
        float k = 1f - MathF.Exp(-8f * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position == Vector3.Zero ? wanted : Transform.Position, wanted, k);
        Transform.LookAt(focus);
    }
}

/// <summary>Esc leaves the demo.</summary>
public sealed class DemoKeys : Behaviour
{
    protected override void Update()
    {
        if (Instance.Input.GetKeyDown(Key.Escape)) Instance.QuitRequested = true;
    }
}
