using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Desktop.Demo;

/// <summary>
/// The demo's capsule character. With no one at the controls it strolls a loop around the yard,
/// so the scene is alive in screenshots.
/// </summary>
public sealed class DemoCharacter : Behaviour
{
    public float Speed { get; set; } = 2.2f;
    private float pathAngle;

    public static GameObject Create(Vector3 at)
    {
        var go = new GameObject("Player");
        go.Tag = "Player";
        go.Transform.Position = at;
        var body = DemoScene.Shape(Mesh.Capsule, "Body", at + new Vector3(0, 0.9f, 0), new Vector3(0.7f, 1.8f, 0.7f),
            new Material("survivor coat", new Color(0.28f, 0.36f, 0.46f)));
        body.Transform.SetParent(go.Transform);
        var head = DemoScene.Shape(Mesh.Sphere, "Lantern", at + new Vector3(0.3f, 1.1f, 0.3f), new Vector3(0.15f, 0.15f, 0.15f),
            new Material("lantern", new Color(1f, 0.85f, 0.5f)) { Unlit = true });
        head.Transform.SetParent(go.Transform);
        var glow = head.AddComponent<Light>();
        glow.Kind = LightKind.Point;
        glow.Color = new Color(1f, 0.75f, 0.4f);
        glow.Intensity = 0.8f;
        glow.Range = 5f;
        go.AddComponent<DemoCharacter>();
        return go;
    }

    protected override void Update()
    {
        var move = WalkAlongLoop();
        if (move.LengthSquared() < 1e-6f) return;
        var step = Vector3.Normalize(move) * Speed * Time.DeltaTime;
        Transform.Position += step;
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(move), Vector3.UnitY);
    }

    /// <summary>Direction towards the next point of a loop through the yard and past the trigger.</summary>
    private Vector3 WalkAlongLoop()
    {
        pathAngle += Time.DeltaTime * Speed / 7f;
        var target = new Vector3(2.5f + MathF.Cos(pathAngle) * 5.5f, 0, 3f + MathF.Sin(pathAngle) * 5f);
        var d = target - Transform.Position;
        d.Y = 0;
        return d;
    }
}
