using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Physics;

/// <summary>What a character controller touched while moving.</summary>
public readonly record struct ControllerHit(Collider Collider, Vector3 Point, Vector3 Normal)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The whole move that led to the touch.</summary>
    public Vector3 Motion { get; init; }
}
