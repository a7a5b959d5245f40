/*
 * Checks which outlines a client draws on team-mates, victims and generators, depending on state
 * and distance. The tests place objects at exact distances on one client, call the highlight pass
 * of GameSetup directly, and read back the outline flag or the mesh material. Survivor and killer
 * clients use different passes for bodies, while generators share GeneMaterials. Periodic passes
 * are cancelled where they could interfere with the direct calls.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Ambience;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Killer;

namespace Nightmarsh.Game.Tests.Match;

public class HighlightTests
{
    private static readonly Vector3 Spot = new(100, 0.5f, 100);

    /// <summary>Puts the local avatar and bot 0's copy on client <paramref name="client"/> <paramref name="distance"/> apart along x.</summary>
    private static (GameObject Me, GameObject Other) TwoBodies(Arena a, int client, float distance)
    {
        // Only this client's copies are moved, so callers run the highlight pass within the same
        // Run call, before a tick can move either body again.
        var gs = a.M.GS(a.M.Games[client]);
        var me = gs._Player!;
        var other = gs.AllBots[0]!;
        other.Transform.Position = Spot;
        me.Transform.Position = Spot + new Vector3(distance, 0, 0);
        return (me, other);
    }

    /// <summary>
    /// The limit is 15 and must be exceeded: 15 removes the outline and 15.01 sets it. Beyond it, a
    /// team-mate is outlined if either side is in trouble, so an injured viewer sees a healthy one
    /// at 20, but two Normal survivors stay plain even at 40. With hook health at 60 the pass
    /// leaves the outline as it was, which is why that case appears with both starting values.
    /// </summary>
    [Theory]
    // my state, the team-mate's state, its hook health (of 60), distance, outlined before, outlined after
    [InlineData(StatesOfPlayer.Normal, StatesOfPlayer.Injured, 0f, 20f, false, true)]
    [InlineData(StatesOfPlayer.Normal, StatesOfPlayer.Injured, 0f, 15f, true, false)]
    [InlineData(StatesOfPlayer.Normal, StatesOfPlayer.Hanged, 30f, 16f, false, true)]
    [InlineData(StatesOfPlayer.Normal, StatesOfPlayer.Normal, 0f, 40f, true, false)]
    [InlineData(StatesOfPlayer.Normal, StatesOfPlayer.Hanged, 60f, 40f, false, false)] // no longer alive on the hook: unchanged
    [InlineData(StatesOfPlayer.Normal, StatesOfPlayer.Hanged, 60f, 40f, true, true)]
    [InlineData(StatesOfPlayer.Injured, StatesOfPlayer.Normal, 0f, 20f, false, true)]
    [InlineData(StatesOfPlayer.Injured, StatesOfPlayer.Normal, 0f, 15f, true, false)]
    [InlineData(StatesOfPlayer.Escaped, StatesOfPlayer.Crawling, 10f, 15.01f, false, true)]
    public void Survivor_side_highlights(StatesOfPlayer mine, StatesOfPlayer theirs, float hook, float distance, bool before, bool after)
    {
        using var a = new Arena();
        var g = a.M.Games[1];
        var gs = a.M.GS(g);
        g.Run(() =>
        {
            // Drops the scheduled pass so that the direct call below is the one that decides the
            // outline.
            gs.CancelInvoke(nameof(GameSetup.Event_ChangeMats_other));
            var (me, other) = TwoBodies(a, 1, distance);
            me.GetComponent<SurvivorVitals>()!.PlayerState = mine;
            var v = other.GetComponent<SurvivorVitals>()!;
            v.PlayerState = theirs;
            v.CurrentHealth = hook;
            var outline = other.GetComponent<OutLineShader>()!;
            // Forces the starting look, so an unchanged result can be told apart from one the pass
            // has set.
            if (before) outline.ChangeInoutlineMat(); else outline.ChangeInOriginalMat();
            gs.Event_ChangeMats_other();
            Assert.Equal(after, outline.IsOutlined);
            // The viewer's own avatar must stay plain, even when its own state is what lights up
            // the others.
            Assert.False(me.GetComponent<OutLineShader>()!.IsOutlined);
        });
    }

    /// <summary>
    /// On the killer's side the limit itself counts as far: 15 outlines a hanged survivor and 14.9
    /// does not. An injured survivor stays plain at 40, because here being hanged is what matters.
    /// </summary>
    [Theory]
    [InlineData(StatesOfPlayer.Hanged, 10f, 15f, false, true)]
    [InlineData(StatesOfPlayer.Hanged, 10f, 14.9f, true, false)]
    [InlineData(StatesOfPlayer.Injured, 0f, 40f, true, false)]
    [InlineData(StatesOfPlayer.Hanged, 60f, 40f, true, true)] // dead on the hook: unchanged
    public void Killer_side_highlights(StatesOfPlayer theirs, float hook, float distance, bool before, bool after)
    {
        using var a = new Arena();
        var g = a.KillerClient;
        var gs = a.M.GS(g);
        g.Run(() =>
        {
            gs.CancelInvoke(nameof(GameSetup.PlayerHangMaterialForKiller));
            var (_, other) = TwoBodies(a, 0, distance);
            var v = other.GetComponent<SurvivorVitals>()!;
            v.PlayerState = theirs;
            v.CurrentHealth = hook;
            var outline = other.GetComponent<OutLineShader>()!;
            if (before) outline.ChangeInoutlineMat(); else outline.ChangeInOriginalMat();
            gs.PlayerHangMaterialForKiller();
            Assert.Equal(after, outline.IsOutlined);
        });
    }

    [Fact]
    public void A_blown_generator_is_red_from_afar_on_the_killers_screen_for_its_blast_window_and_plain_near()
    {
        using var a = new Arena();
        var g = a.KillerClient;
        var gs = a.M.GS(g);
        var gen = gs._Generators[0];
        g.Run(() => gen.B_happen(0));
        a.M.Rig.RunFor(3f);
        g.Run(() =>
        {
            gs._Player!.Transform.Position = gen.Transform.Position + new Vector3(40, 0, 0);
            gs.GeneMaterials();
            Assert.Same(gen.Red_OutlineMat, gen._mesh!.Material);
            gs._Player!.Transform.Position = gen.Transform.Position + new Vector3(10, 0, 0);
            gs.GeneMaterials();
            Assert.Same(gen._OriginalMat, gen._mesh!.Material);
            gs._Player!.Transform.Position = gen.Transform.Position + new Vector3(40, 0, 0);
            // Goes back to the far position and runs the pass again, so the wait for the end of
            // the blast does not start from the plain, near look.
            gs.GeneMaterials();
        });
        a.M.Rig.RunUntil(() => !gen.isBlastHappen, "the blast window ends", maxTicks: 60 * 10);
        g.Run(() =>
        {
            // Sets the distance again after the wait, so the last pass judges 40 units. With the
            // blast over, the same distance now gives green instead of red.
            gs._Player!.Transform.Position = gen.Transform.Position + new Vector3(40, 0, 0);
            gs.GeneMaterials();
        });
        Assert.Same(gen.Green_OutlineMat, gen._mesh!.Material);
    }

    [Fact]
    public void A_repaired_generator_far_away_is_yellow_on_a_survivors_screen_for_ten_seconds_then_plain()
    {
        using var a = new Arena();
        var g = a.M.Games[1];
        var gs = a.M.GS(g);
        var gen = gs._Generators[0];
        var far = gen.Transform.Position + new Vector3(30, 0, 0);
        a.PlaceSurvivor(1, far);
        g.Run(() =>
        {
            // With the scheduled pass cancelled, the material changes only when the test calls
            // GeneMaterials, which is why the loop below calls it after every 0.1 s.
            gs.CancelInvoke(nameof(GameSetup.GeneMaterials));
            gen.temp_isgeneRepaired = true;
            gs.GeneMaterials();
        });
        Assert.Same(gen.Yellow_OutlineMat, gen._mesh!.Material);
        // 95 rounds of 0.1 s reach about 9.5 s, still inside the ten seconds. The extra 0.6 s
        // afterwards goes to about 10.1 s, just past them.
        for (int i = 0; i < 95; i++)
        {
            a.M.Rig.RunFor(0.1f);
            g.Run(gs.GeneMaterials);
        }
        Assert.Same(gen.Yellow_OutlineMat, gen._mesh!.Material);
        a.M.Rig.RunFor(0.6f);
        g.Run(gs.GeneMaterials);
        Assert.Same(gen._OriginalMat, gen._mesh!.Material);
    }
}
