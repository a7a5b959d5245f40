/*
 * Advances each active dynamic body once per Step: gravity changes the velocity, the travel is cut
 * into short sub-steps, and after each one PushOut shifts the body out of solid colliders and
 * strips the velocity that points into them. The two lists are scratch space refilled as the work
 * proceeds, and PushOut relies on Step having filled own for the current body.
 */
using System.Numerics;
using Nightmarsh.Engine.Navigation;

namespace Nightmarsh.Engine.Physics;

/// <summary>Moves the dynamic rigid bodies each physics step: gravity, velocity, push-out from solid colliders.</summary>
internal sealed class RigidbodyMotion
{
    private readonly PhysicsWorld world;
    private readonly List<Collider> candidates = new();
    private readonly List<Collider> own = new();

    public RigidbodyMotion(PhysicsWorld world) => this.world = world;

    public void Step(float dt)
    {
        foreach (var rb in world.Rigidbodies.ToArray())
        {
            if (rb.IsKinematic || rb.IsDestroyed || !rb.IsActiveAndEnabled) continue;
            // A navigation agent on the object drives it along its path instead.
            if (rb.GameObject.GetComponent<NavAgent>() is { IsActiveAndEnabled: true }) continue;
            var v = rb.Velocity;
            if (rb.UseGravity) v += world.Gravity * dt;
            var motion = v * dt;
            own.Clear();
            foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
                if (c.Registered && !c.IsTrigger) own.Add(c);
            // Sub-steps keep a fast body from jumping over thin colliders: 0.5 units of travel
            // gives 3 steps. Zero travel still gives one, so existing overlaps are resolved; past
            // 6.4 units the cap of 32 makes steps longer than 0.2.
            int steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / 0.2f), 1, 32);
            var stepMotion = motion / steps;
            for (int i = 0; i < steps; i++)
            {
                rb.Transform.Position += stepMotion;
                world.NotifyMoved(rb.GameObject);
                // Leaving one collider can push the body into another, so passes repeat until one
                // finds no contact, four at most.
                for (int iter = 0; iter < 4; iter++)
                {
                    if (!PushOut(rb, ref v)) break;
                }
            }
            rb.Velocity = v;
        }
    }

    private bool PushOut(Rigidbody rb, ref Vector3 v)
    {
        bool moved = false;
        foreach (var mine in own)
        {
            world.Candidates(mine.CachedBounds, candidates);
            foreach (var other in candidates)
            {
                if (other.IsTrigger || other.IsPartOf(rb.GameObject)) continue;
                if (!ShapeContact.Contact(mine.Shape, other.Shape, out var n, out var depth)) continue;
                rb.Transform.Position += n * depth;
                world.NotifyMoved(rb.GameObject);
                float into = Vector3.Dot(v, n);
                // Removes only the inward part, so the body slides: v (3, -4, 0) against n (0, 1,
                // 0) becomes (3, 0, 0).
                if (into < 0) v -= n * into;
                moved = true;
            }
        }
        return moved;
    }
}
