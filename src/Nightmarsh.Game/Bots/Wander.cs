using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Navigation;
using Nightmarsh.Game.Match;

namespace Nightmarsh.Game.Bots;

/// <summary>Sends the agent on its object to a random walkable point near it every <see cref="wanderTimer"/> seconds.</summary>
public sealed class Wander : Behaviour
{
    public float wanderRadius = MatchTuning.BotWanderRadius;
    public float wanderTimer = MatchTuning.BotFleeSeconds;
    public float timer;
    public NavAgent? agent;

    protected override void OnEnable()
    {
        agent = GetComponent<NavAgent>();
        timer = wanderTimer;
    }

    protected override void Update()
    {
        timer += Instance.Clock.DeltaTime;
        if (timer < wanderTimer) return;
        if (agent is not null && RandomNavSphere(Transform.Position, wanderRadius) is { } point) agent.SetDestination(point);
        timer = 0;
    }

    /// <summary>A random point within <paramref name="dist"/> of <paramref name="origin"/>, moved to the nearest walkable point within that distance.</summary>
    public Vector3? RandomNavSphere(Vector3 origin, float dist)
    {
        Vector3 offset;
        do offset = new Vector3(Instance.Random.Range(-1f, 1f), Instance.Random.Range(-1f, 1f), Instance.Random.Range(-1f, 1f));
        while (offset.LengthSquared() > 1f);
        var surface = NavSurface.Of(Instance);
        if (surface is null || !surface.SamplePosition(origin + offset * dist, dist, out var hit)) return null;
        return hit;
    }
}
