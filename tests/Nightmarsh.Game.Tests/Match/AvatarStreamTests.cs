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
        var copy = m.Master.Connection().Find(id)!;
        var start = copy.Transform.Position;
        var to = mine.Transform.Position + new Vector3(3, 0, 0);

        // The owner moves its avatar over half a second; the copy follows a little behind, in between.
        var seen = new List<float>();
        for (int i = 1; i <= 30; i++)
        {
            mine.Transform.Position = Vector3.Lerp(start, to, i / 30f) with { Y = mine.Transform.Position.Y };
            m.Rig.Step();
            seen.Add(copy.Transform.Position.X);
        }
        m.Rig.RunUntil(() => MathF.Abs(copy.Transform.Position.X - to.X) < 0.05f, "the copy arrives where the owner stopped", maxTicks: 120);
        Assert.True(copy.GetComponent<NetTransformView>()!.Received >= 10, "about 20 samples a second arrive");
        // In between: the copy passed through intermediate places, never jumping backwards.
        Assert.Contains(seen, x => x > start.X + 0.3f && x < to.X - 0.3f);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1] - 1e-3f, "the copy never moves back");
    }
}
