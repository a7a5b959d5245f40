using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Physics;

/// <summary>
/// Finds, each physics step, which triggers touch which bodies and reports the changes: enter on the
/// first step of a touch, stay on every later step, exit on the first step without it (also when a
/// side was disabled, destroyed or its object deactivated). Both objects of a pair are told.
/// A pair counts when a trigger touches a collider moved by a character controller or a rigid body,
/// or when two triggers touch and one of them is carried by a rigid body.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly PhysicsWorld world;
    private readonly List<Collider> candidates = new();
    private Dictionary<(int, int), Pair> current = new();
    private Dictionary<(int, int), Pair> previous = new();
    private readonly List<Behaviour> receivers = new();

    public TriggerTracker(PhysicsWorld world) => this.world = world;

    private readonly record struct Pair(Collider Trigger, Collider Other);

    public void Step()
    {
        (previous, current) = (current, previous);
        current.Clear();
        // Nothing below changes the body list (callbacks run after the search), so it is walked in place.
        var bodies = world.BodyColliders;
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            world.Candidates(body.CachedBounds, candidates);
            foreach (var other in candidates)
            {
                if (other == body || !other.Registered) continue;
                if (!QualifiesAsPair(body, other)) continue;
                if (!ShapeContact.Overlaps(body.Shape, other.Shape)) continue;
                var trigger = other.IsTrigger ? other : body;
                var rest = trigger == other ? body : other;
                var key = trigger.Id < rest.Id ? (trigger.Id, rest.Id) : (rest.Id, trigger.Id);
                current.TryAdd(key, new Pair(trigger, rest));
            }
        }

        foreach (var (key, pair) in current)
        {
            if (previous.ContainsKey(key)) Dispatch(pair, Phase.Stay);
            else Dispatch(pair, Phase.Enter);
        }
        foreach (var (key, pair) in previous)
            if (!current.ContainsKey(key)) Dispatch(pair, Phase.Exit);
    }

    private static bool QualifiesAsPair(Collider body, Collider other)
    {
        if (!body.IsTrigger && !other.IsTrigger) return false;
        if (other.Body is not null && other.Body == body.Body) return false; // parts of one body
        if (other.IsPartOf(body.GameObject) || body.IsPartOf(other.GameObject)) return false; // an object's own parts
        if (body.IsTrigger && other.IsTrigger)
            return body.Body is Rigidbody || other.Body is Rigidbody;
        return true;
    }

    private enum Phase { Enter, Stay, Exit }

    private void Dispatch(Pair pair, Phase phase)
    {
        Tell(pair.Trigger, pair.Other, phase);
        Tell(pair.Other, pair.Trigger, phase);
    }

    /// <summary>Calls the callback on the enabled behaviours of the collider's object and of its body's object.</summary>
    private void Tell(Collider self, Collider other, Phase phase)
    {
        receivers.Clear();
        Collect(self.GameObject);
        var bodyObject = self.Body?.GameObject;
        if (bodyObject is not null && bodyObject != self.GameObject) Collect(bodyObject);
        foreach (var b in receivers)
        {
            if (!b.IsActiveAndEnabled) continue;
            switch (phase)
            {
                case Phase.Enter: b.DispatchTriggerEnter(other); break;
                case Phase.Stay: b.DispatchTriggerStay(other); break;
                default: b.DispatchTriggerExit(other); break;
            }
        }
    }

    private void Collect(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) receivers.Add(b);
    }
}
