/*
 * Follows a generator's lamp and hum while it waits, is repaired, suffers a blast and is finished.
 * The room tests take a generator from MatchObjectsBuilder with the lamp and hum of its
 * GeneratorBeacon, change its health or trigger an event, and let the rig run before reading the
 * result. Most levels are compared with MatchTuning, so retuning a constant moves the expectation
 * too. The flicker needs no room: FlickerShare maps a time to a brightness, with dips at 0.02 and
 * 0.19 s, full light between them at 0.12 s, and the same again one period later.
 */
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Tests.Survivor;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.World;

public class GeneratorBeaconTests
{
    /// <summary>The first generator of the match's scene objects, built as the match builds it and switched on.</summary>
    private static (Generator Gen, Light Lamp, AudioSource Hum) BuiltGenerator(AvatarRoom room) => room[0].Run(() =>
    {
        var gen = MatchObjectsBuilder.Build().Generators[0];
        gen.GameObject.SetActive(true);
        var beacon = gen.GetComponent<GeneratorBeacon>()!;
        return (gen, beacon.Lamp!, beacon.Hum!);
    });

    [Fact]
    public void A_generator_waiting_for_repair_burns_a_far_glow_and_hums_across_the_map()
    {
        using var room = new AvatarRoom(1);
        var (gen, lamp, hum) = BuiltGenerator(room);
        room.Rig.RunFor(0.5f);
        Assert.Same(gen._lights, lamp);
        Assert.True(lamp.IsActiveAndEnabled, "the lamp of an unrepaired generator burns");
        Assert.True(lamp.Halo > 0 && lamp.HaloReach >= MatchTuning.MapSize, $"glow {lamp.Halo}, carrying {lamp.HaloReach}");
        Assert.True(lamp.Transform.Position.Y - gen.Transform.Position.Y > 3f, "the lamp stands above the half walls");
        Assert.True(hum.IsPlaying && hum.Loop && hum.Spatial, "the hum plays as a looping sound in the world");
        Assert.True(hum.MaxDistance >= MatchTuning.MapSize, $"heard to {hum.MaxDistance}");
        Assert.Equal(MatchTuning.GeneratorIdleHumVolume, hum.Volume);
    }

    [Fact]
    public void The_hum_grows_louder_while_someone_repairs_and_falls_back_when_they_stop()
    {
        using var room = new AvatarRoom(1);
        var (gen, _, hum) = BuiltGenerator(room);
        room.Rig.RunFor(0.2f);
        float idle = hum.Volume;
        // Twenty raises of 0.5, one a tick, add 10 health. No survivor is spawned, so the rising
        // health alone has to lift the hum, and the volume is read straight after the last raise,
        // before it can fall back.
        for (int i = 0; i < 20; i++)
        {
            room[0].Run(() => gen.setHealth(gen.Health + 0.5f));
            room.Rig.Step(1);
        }
        Assert.True(hum.Volume > idle, $"repairing {hum.Volume}, idle {idle}");
        // The hum is held for a while after the last raise; the extra half second leaves time for
        // the fall. Exact equality means it must settle on the idle volume, not just come near it.
        room.Rig.RunFor(MatchTuning.GeneratorRepairHumHoldSeconds + 0.5f);
        Assert.Equal(idle, hum.Volume);
    }

    [Fact]
    public void A_blast_leaves_the_lamp_burning_and_a_repaired_generator_stays_lit_for_good()
    {
        using var room = new AvatarRoom(1);
        var (gen, lamp, hum) = BuiltGenerator(room);
        room[0].Run(() => gen.B_happen(0));
        room.Rig.RunFor(1.5f);
        Assert.True(lamp.Enabled, "after the blast's flicker the lamp of an unrepaired generator burns on");
        room[0].Run(() => gen._genRepaired());
        room.Rig.RunFor(1f);
        Assert.False(hum.IsPlaying, "the engine takes over from the hum");
        Assert.Equal(MatchTuning.GeneratorLampRepairedRange, lamp.Range);
        room[0].Run(() => gen.B_happen(0));
        // Long enough for the blast's flicker to have run out, so a lamp switched off or left
        // dimmed by its end would show here.
        room.Rig.RunFor(7f);
        Assert.True(lamp.Enabled, "a repaired generator's lamp stays lit");
        Assert.Equal(MatchTuning.GeneratorLampRepairedIntensity, lamp.Intensity);
    }

    // time into the flicker period, share of the brightness
    [Theory]
    [InlineData(0.02f, MatchTuning.GeneratorLampFlickerDip)]
    [InlineData(0.12f, 1f)]
    [InlineData(0.19f, MatchTuning.GeneratorLampFlickerDip)]
    [InlineData(1f, 1f)]
    [InlineData(MatchTuning.GeneratorLampFlickerPeriod + 0.02f, MatchTuning.GeneratorLampFlickerDip)]
    public void The_lamp_stutters_briefly_once_a_period(float t, float share) =>
        Assert.Equal(share, GeneratorBeacon.FlickerShare(t));
}
