using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.Rig;

/// <summary>Steps that put a client's own survivor where the match's sender rules look for it.</summary>
public static class MatchSteps
{
    /// <summary>Moves <paramref name="client"/>'s survivor to the generator's first repair stand and waits until every copy shows it there.</summary>
    public static void StandAtGenerator(MatchRig m, GameInstance client, Generator gen)
    {
        var body = m.GS(client)._Player ?? throw new InvalidOperationException($"{client.Name} has no avatar");
        var stand = gen.Playerpositions.Length > 0 ? gen.Playerpositions[0].Position : gen.Transform.Position + new Vector3(1.5f, 0, 0);
        int id = body.GetComponent<NetView>()!.ViewId;
        client.Run(() => body.Transform.Position = stand);
        m.Rig.RunUntil(() => m.Games.All(g => g.Connection().Find(id) is { } v && Vector3.Distance(v.Transform.Position, gen.Transform.Position) <= MatchTuning.GeneratorRepairerReach - 0.5f),
            $"every client sees {client.Name}'s survivor at {gen.GameObject.Name}", maxTicks: 300);
    }
}
