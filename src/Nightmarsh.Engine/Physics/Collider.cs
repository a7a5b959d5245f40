using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Physics;

/// <summary>Base of box, sphere and capsule colliders.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a character controller touched while moving.</summary>
public readonly record struct ControllerHit(Collider Collider, System.Numerics.Vector3 Point, System.Numerics.Vector3 Normal)
{
    public GameObject GameObject => Collider.GameObject;
}
