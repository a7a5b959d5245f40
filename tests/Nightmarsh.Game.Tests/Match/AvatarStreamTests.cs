/*
 * Checks how an avatar moved on its owner's client appears on the master's client. Each test finds
 * the copy by the owner's view id, moves the owner a little per tick for 30 ticks, and then waits
 * for the copy to catch up. The first test judges the path of one copy, the second that two copies
 * moving at once do not mix.
 */
using System.Numerics;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Match;

public class AvatarStreamTests
{
    [Fact]
    public void Every_client_sees_an_owner_move_its_avatar_smoothly()
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("survivor", false, 3) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        var mine = m.GS(m.Games[1])._Player!;
        var id = mine.GetComponent<NetView>()!.ViewId;
        // View ids are shared between clients, so the owner's id finds the matching copy on the
        // master.
        var copy = m.Master.Connection().Find(id)!;
        var start = copy.Transform.Position;
        var to = mine.Transform.Position + new Vector3(3, 0, 0);

        // The owner moves its avatar over half a second; the copy follows a little behind, in between.
        var seen = new List<float>();
        for (int i = 1; i <= 30; i++)
        {
            // Tick 15 of 30 puts the owner halfway along. The height is kept from the owner
            // itself, because the start point was read from the copy.
            mine.Transform.Position = Vector3.Lerp(start, to, i / 30f) with { Y = mine.Transform.Position.Y };
            m.Rig.Step();
            seen.Add(copy.Transform.Position.X);
        }
        m.Rig.RunUntil(() => MathF.Abs(copy.Transform.Position.X - to.X) < 0.05f, "the copy arrives where the owner stopped", maxTicks: 120);
        Assert.True(copy.GetComponent<NetTransformView>()!.Received >= 10, "about 20 samples a second arrive");
        // In between: the copy passed through intermediate places, never jumping backwards.
        Assert.Contains(seen, x => x > start.X + 0.3f && x < to.X - 0.3f);
        // The small tolerance lets rounding pass; a real step backwards, as from samples applied
        // out of order, would fail.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1] - 1e-3f, "the copy never moves back");
    }

    [Fact]
    public void Two_owners_moving_apart_each_move_their_own_copy_on_another_client()
    {
        // Each copy samples its stream into a frame of its own: two bodies on one screen never show each other's state.
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("s1", false), new MatchPlayer("s2", false, 1) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea" }, BotGenders: new[] { 0, 1 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        var owners = new[] { m.GS(m.Games[1])._Player!, m.GS(m.Games[2])._Player! };
        var copies = owners.Select(o => m.Master.Connection().Find(o.GetComponent<NetView>()!.ViewId)!).ToArray();
        var starts = owners.Select(o => o.Transform.Position).ToArray();
        // The two paths are at right angles, one along X and one along Z, so state leaking from
        // one copy to the other would show on an axis where that copy should stand still.
        var targets = new[] { starts[0] + new Vector3(3, 0, 0), starts[1] + new Vector3(0, 0, -3) };

        for (int i = 1; i <= 30; i++)
        {
            for (int k = 0; k < 2; k++)
                owners[k].Transform.Position = Vector3.Lerp(starts[k], targets[k], i / 30f) with { Y = owners[k].Transform.Position.Y };
            // Steps once after both owners have moved, so both streams carry movement in the same
            // ticks.
            m.Rig.Step();
        }
        // Checks both axes, since each target differs from its start on only one of them.
        bool Arrived(int k) => MathF.Abs(copies[k].Transform.Position.X - targets[k].X) < 0.05f && MathF.Abs(copies[k].Transform.Position.Z - targets[k].Z) < 0.05f;
        m.Rig.RunUntil(() => Arrived(0) && Arrived(1), "both copies arrive where their owners stopped", maxTicks: 120);
        // Each moved along its own owner's line only.
        Assert.Equal(starts[0].Z, copies[0].Transform.Position.Z, 2);
        Assert.Equal(starts[1].X, copies[1].Transform.Position.X, 2);
    }
}
