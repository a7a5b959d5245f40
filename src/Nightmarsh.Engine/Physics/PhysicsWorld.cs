using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Physics;

/// <summary>Colliders, queries and trigger volumes of one instance.</summary>
public sealed class PhysicsWorld
{
    private readonly GameInstance instance;

    internal PhysicsWorld(GameInstance instance) => this.instance = instance;

    internal void Step(float dt) { }
}
