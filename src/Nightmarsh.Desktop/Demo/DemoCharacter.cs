using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.UI;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Desktop.Demo;

/// <summary>
/// The demo's capsule character, walked with WASD or the on-screen stick relative to the camera.
/// Until someone touches the controls it strolls a loop around the yard, so the scene is alive in
/// screenshots and unattended runs.
/// </summary>
public sealed class DemoCharacter : Behaviour
{
    public float Speed { get; set; } = 3.2f;
    public Joystick? Stick { get; set; }
    public FollowCamera? View { get; set; }
    /// <summary>True once a key or the stick has moved the character.</summary>
    public bool UnderControl { get; private set; }
    private float pathAngle;

    public static GameObject Create(Vector3 at)
    {
        var go = new GameObject("Player");
        go.Tag = "Player";
        go.Layer = DemoScene.PlayerLayer;
        go.Transform.Position = at;
        var controller = go.AddComponent<CharacterController>();
        controller.Height = 1.8f;
        controller.Radius = 0.35f;
        controller.Center = new Vector3(0, 0.9f, 0);
        var body = DemoScene.Shape(Mesh.Capsule, "Body", at + new Vector3(0, 0.9f, 0), new Vector3(0.7f, 1.8f, 0.7f),
            new Material("survivor coat", new Color(0.38f, 0.44f, 0.52f)));
        body.Transform.SetParent(go.Transform);
        var head = DemoScene.Shape(Mesh.Sphere, "Lantern", at + new Vector3(0.42f, 0.95f, 0.25f), new Vector3(0.14f, 0.14f, 0.14f),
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
        var wanted = ControlInput();
        if (wanted.LengthSquared() > 0.01f) UnderControl = true;
        var move = UnderControl ? wanted : WalkAlongLoop();
        var velocity = Vector3.Zero;
        if (move.LengthSquared() > 1e-6f)
        {
            velocity = Vector3.Normalize(move) * Speed * MathF.Min(1f, move.Length());
            Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(move), new Vector3(0, 1, 0));
        }
        // The controller slides along walls and keeps the character on the ground.
        GetComponent<CharacterController>()?.SimpleMove(velocity);
    }

    /// <summary>Keys and stick as a walking direction on the ground, relative to where the camera looks.</summary>
    private Vector3 ControlInput()
    {
        var input = Instance.Input;
        var axes = Stick?.Axes ?? Vector2.Zero;
        if (!Instance.Ui.WantsKeyboard)
        {
            if (input.GetKey(Key.W) || input.GetKey(Key.Up)) axes.Y += 1;
            if (input.GetKey(Key.S) || input.GetKey(Key.Down)) axes.Y -= 1;
            if (input.GetKey(Key.D) || input.GetKey(Key.Right)) axes.X += 1;
            if (input.GetKey(Key.A) || input.GetKey(Key.Left)) axes.X -= 1;
        }
        if (axes.LengthSquared() > 1) axes = Vector2.Normalize(axes);
        float yaw = (View?.Yaw ?? 0f) * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var right = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        var dir = forward * axes.Y + right * axes.X;
        return dir * axes.Length() / MathF.Max(dir.Length(), 1e-4f);
    }

    /// <summary>Direction towards the next point of a loop through the yard and past the trigger.</summary>
    private Vector3 WalkAlongLoop()
    {
        pathAngle += Time.DeltaTime * Speed * 0.6f / 3.2f;
        // In through the shack's open front, across the doorway, and out again.
        var target = new Vector3(5.5f + MathF.Cos(pathAngle) * 2.2f, 0, 3.5f + MathF.Sin(pathAngle) * 4f);
        var d = target - Transform.Position;
        d.Y = 0;
        return d;
    }
}
