/*
 * Tests the generator from its health thresholds up to the events that clients share. StageOf and
 * SoundBandOf are checked as plain functions of the old health. The other tests call
 * GeneratorEverywhere, which builds one generator per client under a common view id, then act on
 * one client's generator and, in rooms of two, wait for the other to follow. Blasts and the
 * repaired step unfold over time, so those tests read the look and the flags at chosen moments
 * between runs of the rig.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Killer;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.Tests.Survivor;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.World;

public class GeneratorTests
{
    /// <summary>
    /// A stage starts just above its lower bound and includes its upper one: 40 still gives stage
    /// 1, while 40.01 gives 2. At 20 there is no stage yet, and at 96 there is none any more.
    /// </summary>
    [Theory]
    [InlineData(0f, null)]
    [InlineData(20f, null)]
    [InlineData(20.5f, 1)]
    [InlineData(40f, 1)]
    [InlineData(40.01f, 2)]
    [InlineData(60f, 2)]
    [InlineData(60.5f, 3)]
    [InlineData(80f, 3)]
    [InlineData(80.5f, 4)]
    [InlineData(95f, 4)]
    [InlineData(96f, null)]
    [InlineData(150f, null)]
    public void Stage_set_by_the_old_health(float old, int? stage) => Assert.Equal(stage, Generator.StageOf(old));

    /// <summary>
    /// Bands are 15 wide and include their upper end, so 15 gives band 0 and 15.1 gives band 1. The
    /// last one, 6, runs from above 90 to 100. Exactly 0 and anything tried above 100 have no band.
    /// </summary>
    [Theory]
    [InlineData(0f, null)]
    [InlineData(0.1f, 0)]
    [InlineData(15f, 0)]
    [InlineData(15.1f, 1)]
    [InlineData(30f, 1)]
    [InlineData(45f, 2)]
    [InlineData(60f, 3)]
    [InlineData(75f, 4)]
    [InlineData(90f, 5)]
    [InlineData(90.5f, 6)]
    [InlineData(96f, 6)]
    [InlineData(100f, 6)]
    [InlineData(100.1f, null)]
    public void Repair_sound_band_by_the_old_health(float old, int? band) => Assert.Equal(band, Generator.SoundBandOf(old));

    /// <summary>A generator with the same view id on every client of a small room.</summary>
    private static List<Generator> GeneratorEverywhere(AvatarRoom room, int viewId = 42) =>
        room.Clients.Select(g => g.Run(() =>
        {
            var go = new GameObject("Generator");
            // Kept inactive while it is put together, so that the components wake only once the
            // view id, materials, lamp and sparks are in place.
            go.SetActive(false);
            // The shared id is what ties the separate objects together: a call or event sent for
            // this view on one client finds its counterpart on the others.
            go.AddComponent<NetView>().ViewId = viewId;
            go.AddComponent<Engine.Audio.AudioSource>();
            var gen = go.AddComponent<Generator>();
            gen._mesh = go.AddComponent<MeshRenderer>();
            gen._OriginalMat = new Material("plain", Color.Gray);
            gen.Red_OutlineMat = new Material("red", Color.Red);
            gen.Green_OutlineMat = new Material("green", Color.Green);
            gen._mesh.Material = gen._OriginalMat;
            var lamp = new GameObject("Lamp", go.Transform).AddComponent<Light>();
            // Starts dark, so that a lit lamp in the repaired test can only come from the repair.
            lamp.Enabled = false;
            gen._lights = lamp;
            var sparks = new GameObject("Sparks", go.Transform);
            sparks.SetActive(false);
            gen.SparkEffects = new[] { sparks };
            go.SetActive(true);
            return gen;
        })).ToList();

    [Fact]
    public void Stage_flags_follow_the_health_held_before_each_update()
    {
        using var room = new AvatarRoom(1);
        var gen = GeneratorEverywhere(room)[0];
        room[0].Run(() =>
        {
            gen.setHealth(20f);
            gen.setHealth(20.5f);
            Assert.False(gen.First); // judged on 20
            gen.setHealth(21f);
            Assert.True(gen.First); // judged on 20.5
            Assert.False(gen.Second);
        });
    }

    [Fact]
    public void Health_updates_reach_every_client_with_the_two_repairer_bonus_and_no_clamp()
    {
        using var room = new AvatarRoom(2);
        var gens = GeneratorEverywhere(room);
        room.SpawnSurvivor(0, gens[0].Transform.Position + new Vector3(1.5f, 0, 0)); // the repairer, whose client shares the health
        room[0].Run(() => gens[0].UpdateHealth(0.2f));
        room.Rig.RunUntil(() => gens[1].Health > 0, "the health reaches the other client");
        Assert.Equal(0.2f, gens[1].Health, 4);
        // The bonus depends on both positions being reserved. The flags are set by hand on every
        // client, so no second repairer has to be spawned.
        foreach (var g in gens) { g.isFirstReverse = true; g.isSEcondReverse = true; }
        room[0].Run(() => gens[0].UpdateHealth(0.2f));
        float withBonus = 0.4f + Generator.TwoRepairerBonus; // 0.2 + 0.2 + the bonus
        Assert.Equal(withBonus, gens[0].Health, 4);
        room.Rig.RunUntil(() => MathF.Abs(gens[1].Health - withBonus) < 1e-4f, "the bonus total reaches the other client");

        // Writing Health directly changes this client's generator only; the other learns of the
        // high value through the UpdateHealth that follows.
        room[0].Run(() => { gens[0].Health = 150f; gens[0].UpdateHealth(0.2f); });
        room.Rig.RunUntil(() => gens[1].Health > 150f, "a health above 100 is kept as sent");
        Assert.Equal(150.2f + Generator.TwoRepairerBonus, gens[1].Health, 3); // both positions are still reserved
    }

    [Fact]
    public void An_older_health_arriving_late_does_not_turn_the_repair_back()
    {
        using var room = new AvatarRoom(2);
        var gens = GeneratorEverywhere(room);
        room[0].Run(() =>
        {
            gens[0].setHealth(30f);
            // A value below the one held is ignored, yet 31 is taken afterwards: health sent this
            // way can only rise, and a rejected update does not block later ones.
            gens[0].setHealth(29.5f); // this client's own echo or the other repairer's copy, frames behind
            Assert.Equal(30f, gens[0].Health);
            gens[0].setHealth(31f);
            Assert.Equal(31f, gens[0].Health);
        });
    }

    /// <summary>
    /// Position 0 sets the first flag and 1 the second. Position 2 must leave both clear on both
    /// clients, not fall through to either.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    public void A_reservation_event_marks_its_position_and_other_numbers_are_ignored(int position, bool first, bool second)
    {
        using var room = new AvatarRoom(2);
        var gens = GeneratorEverywhere(room);
        room[0].Run(() => gens[0].ReserveVariable(position, true));
        room.Rig.RunFor(0.3f);
        foreach (var g in gens) Assert.Equal((first, second), (g.isFirstReverse, g.isSEcondReverse));
    }

    [Fact]
    public void Two_blasts_in_a_row_restart_the_effects_and_the_first_wait_to_end_clears_the_flag()
    {
        using var room = new AvatarRoom(1);
        var gen = GeneratorEverywhere(room)[0];
        room[0].Run(() => gen.B_happen(0));
        Assert.True(gen.isBlastHappen);
        Assert.True(gen.SparkEffects[0].ActiveSelf);
        Assert.Equal("red", gen._mesh!.Material.Name);
        room.Rig.RunFor(1.5f);
        Assert.False(gen.SparkEffects[0].ActiveSelf); // the flicker (0.83 s) is over
        room[0].Run(() => gen.B_happen(0));
        Assert.True(gen.SparkEffects[0].ActiveSelf);
        // The first blast's wait is not cancelled by the second, so it clears the flag for both. A
        // wait restarted by the second blast would still be running now, 4.6 s in.
        room.Rig.RunFor(4.6f); // 6.1 s after the first blast, 4.6 s after the second
        Assert.False(gen.isBlastHappen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_blast_the_killers_client_gets_the_green_outline_ten_seconds_later_a_survivors_the_plain_look_at_once(bool killer)
    {
        using var room = new AvatarRoom(1);
        // The look after a blast depends on the local player's role, so the role is set, and given
        // a few ticks to settle, before the generator exists.
        room[0].Run(() => room[0].Client().SetLocalPlayerProperties(RoomService.Props((PlayerKeys.IsKiller, killer ? Roles.KillerFlag : Roles.SurvivorFlag))));
        room.Rig.Step(3);
        var gen = GeneratorEverywhere(room)[0];
        room[0].Run(() => gen.B_happen(0));
        // The three looks fall 1.2, 10.2 and 11.7 s after the blast. The flicker ends at about
        // 0.83 s, which is when a survivor gets the plain look back. The killer's ten seconds
        // count from there, so red turns green at about 10.83 s, between the last two looks.
        room.Rig.RunFor(1.2f);
        Assert.Equal(killer ? "red" : "plain", gen._mesh!.Material.Name);
        room.Rig.RunFor(9f);
        Assert.Equal(killer ? "red" : "plain", gen._mesh.Material.Name);
        room.Rig.RunFor(1.5f);
        Assert.Equal(killer ? "green" : "plain", gen._mesh.Material.Name);
    }

    [Fact]
    public void The_repaired_step_lights_the_lamp_and_starts_the_engine_everywhere()
    {
        using var room = new AvatarRoom(2);
        var gens = GeneratorEverywhere(room);
        room.SpawnSurvivor(1, gens[1].Transform.Position + new Vector3(1.5f, 0, 0)); // the repairer, whose client reports it
        room[1].Run(() => gens[1].GeneratorGotRepaired());
        room.Rig.RunUntil(() => gens.All(g => g.isGenerateRepaired), "every client marks it repaired");
        foreach (var g in gens)
        {
            Assert.True(g._lights!.Enabled);
            Assert.Equal(Generator.RepairedLampRange, g._lights.Range);
            Assert.True(g.temp_isgeneRepaired);
        }
        room.Rig.RunFor(1.3f);
        // Checked on the client that did not report the repair: the engine loop must be scheduled
        // there as well, as a pending invoke.
        Assert.True(gens[0].IsInvoking(nameof(Generator.EngineLoop_Sound)));
    }
}
