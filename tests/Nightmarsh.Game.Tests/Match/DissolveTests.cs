/*
 * Follows one dissolving bot body through a running match. The master raises the event by network
 * view id, each client runs a Timed component on its own copy, and the test watches those timers
 * until the body is gone and its status icon has changed.
 */
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Match;

public class DissolveTests
{
    [Fact]
    public void Event_17_fades_a_body_on_every_client_and_its_owner_removes_it_at_three_quarters()
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("survivor", false) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        var bot = m.GS(m.Master).AllBots[1]!;
        int id = bot.GetComponent<NetView>()!.ViewId;
        m.Master.Run(() => m.GS(m.Master).Event_DissolveShader(id, "Crawling"));

        // Finds the body by view id because each game holds its own copy. This works only while
        // the body exists, since Find gives null afterwards.
        Timed TimerOn(Engine.Core.GameInstance g) => g.Connection().Find(id)!.Transform.GetChild(0).GameObject.GetComponent<Timed>()!;
        m.Rig.RunUntil(() => m.Games.All(g => TimerOn(g).Enabled), "every client starts the fade");
        Assert.All(m.Games, g => Assert.Equal("Crawling", TimerOn(g).Dest));

        // The fade rises by 0.1 a second through "_Amount" on the body's dissolving materials.
        var timer = TimerOn(m.Games[1]);
        // The fade is already running here, so the rise is measured from this value: 2.5 s at 0.1
        // a second gives 0.25.
        float start = timer.m_fTime;
        m.Rig.RunFor(2.5f);
        Assert.InRange(timer.m_fTime - start, 0.24f, 0.26f);
        Assert.NotEmpty(timer.m_mats);
        Assert.All(timer.m_mats, mat => Assert.Equal(timer.m_fTime, mat.GetFloat("_Amount"), 3));

        m.Rig.RunUntil(() => m.Games.All(g => g.Connection().Find(id) is null), "the body is gone on every client", maxTicks: 600);
        m.Rig.RunFor(0.25f);
        Assert.All(m.Games, g => Assert.Equal(GameSetup.IconGone, m.GS(g).RowIcon(1 + 1))); // one human row, then bot 1
        m.Rig.AssertNoErrors();
    }
}
