using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Physics;

/// <summary>
/// A simple moving body. A kinematic body is moved only by code; a dynamic one falls under gravity and
/// is pushed out of what it runs into (no stacking or spinning: rotation is never simulated). The
/// colliders on the object and its children move with it and make it count for trigger volumes.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    /// <summary>The rotation lock. Bodies never spin here, so the flag is kept for the code that reads it.</summary>
    public bool FreezeRotation { get; set; }
    public Vector3 Velocity { get; set; }
    public float Mass { get; set; } = 1f;

    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            Instance.Physics.NotifyMoved(GameObject);
        }
    }

    /// <summary>Moves a body to a position (for kinematic bodies driven by code).</summary>
    public void MovePosition(Vector3 position) => Position = position;

    public void AddForce(Vector3 force, bool asVelocityChange = false)
    {
        if (IsKinematic) return;
        Velocity += asVelocityChange ? force : force * (Instance.Clock.DeltaTime / MathF.Max(Mass, 1e-4f));
    }

    private protected override void OnEnabledChanged(bool nowEnabled)
    {
        if (nowEnabled) Instance.Physics.Register(this);
        else Instance.Physics.Unregister(this);
    }

    protected internal override void OnDestroy() => Instance.Physics.Unregister(this);
}
