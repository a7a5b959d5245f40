/*
 * Checks how models look: the BodyLook swap between plain and outlined materials, the dissolve
 * amount, the material factories, the night environment and scrolling water. The look tests build
 * a model inside GameInstance.Run, find its BodyLook and compare the materials its renderers hold
 * before and after each call. The water test needs simulated time as well, so it steps the
 * instance and reads the texture offset.
 */
using System.Numerics;
using Nightmarsh.Content.Effects;
using Nightmarsh.Content.Looks;
using Nightmarsh.Content.Models;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Tests;

public sealed class LookTests
{
    public static TheoryData<string, Func<GameObject>, Color> Outlined => new()
    {
        { "generator", () => WorldModels.BuildGenerator(), OutlineColors.GeneratorYellow },
        { "hook", () => WorldModels.BuildHook(), OutlineColors.Hook },
        { "gate", () => WorldModels.BuildExitGate(), OutlineColors.Gate },
        { "survivor", () => HumanoidBuilder.BuildSurvivor(1), OutlineColors.Avatar },
    };

    [Theory]
    [MemberData(nameof(Outlined))]
    public void Outline_values_reach_every_renderer_and_the_plain_set_comes_back(string what, Func<GameObject> build, Color color)
    {
        var instance = new GameInstance(what);
        instance.Run(() =>
        {
            var root = build();
            var look = root.GetComponentInChildren<BodyLook>()!;
            // Taken before the swap, because the comparison after ShowOriginal goes renderer by
            // renderer and needs the starting materials in the same order.
            var before = root.GetComponentsInChildren<MeshRenderer>().Select(r => r.Material).ToList();
            look.OutlineColor = color;
            look.ShowOutline();
            look.ShowOutline(); // twice leaves the outline set in place
            // Searched from the object that holds the BodyLook, not from the root, so renderers
            // outside its subtree are not required to be outlined.
            var drawn = look.GameObject.GetComponentsInChildren<MeshRenderer>();
            Assert.All(drawn, r =>
            {
                Assert.True(r.Material.OutlineEnabled, r.GameObject.Name);
                Assert.Equal(color, r.Material.OutlineColor);
                Assert.True(r.Material.OutlineWidth > 0f);
            });
            look.ShowOriginal();
            Assert.Equal(before, root.GetComponentsInChildren<MeshRenderer>().Select(r => r.Material).ToList());
            // The plain materials must still have their outline off, so outlining may not leave a
            // trace on them.
            Assert.All(before, m => Assert.False(m.OutlineEnabled));
        });
    }

    [Fact]
    public void A_fading_body_shows_the_same_amount_on_every_part_in_either_set()
    {
        var instance = new GameInstance("fade");
        instance.Run(() =>
        {
            var body = HumanoidBuilder.BuildSurvivor(0);
            // The look sits on the body's first child, while the renderers are gathered from the
            // whole body, so parts beyond that child would be caught if they did not fade.
            var look = body.Transform.GetChild(0).GameObject.GetComponent<BodyLook>()!;
            Assert.All(body.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(0f, r.Material.GetFloat(Materials.DissolveAmount)));
            look.SetDissolve(0.4f);
            Assert.All(body.GetComponentsInChildren<MeshRenderer>(), r =>
            {
                Assert.True(r.Material.Dissolve);
                Assert.Equal(0.4f, r.Material.GetFloat("_Amount"));
            });
            look.ShowOutline();
            // No second SetDissolve is made: the outline set has to show the 0.4 that was given
            // while the plain set was up.
            Assert.All(body.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(0.4f, r.Material.GetFloat("_Amount")));
            look.SetDissolve(7f);
            // Amounts above the range are clamped, so 7 ends up as 1.
            Assert.All(body.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(1f, r.Material.GetFloat("_Amount")));
        });
    }

    [Theory]
    [InlineData(SurfaceZone.Leaves, SurfacePattern.Ground)]
    [InlineData(SurfaceZone.Grass, SurfacePattern.Ground)]
    [InlineData(SurfaceZone.Dirt, SurfacePattern.Ground)]
    [InlineData(SurfaceZone.Wood, SurfacePattern.Wood)]
    [InlineData(SurfaceZone.Concrete, SurfacePattern.Concrete)]
    public void Each_ground_zone_has_its_own_look(SurfaceZone zone, SurfacePattern pattern)
    {
        var m = Materials.Ground(zone);
        Assert.Equal(pattern, m.Pattern);
        // Leaves, grass and dirt share the Ground pattern, so colour is what must tell them apart;
        // it is compared with the colour of each other zone.
        var others = Enum.GetValues<SurfaceZone>().Where(z => z != zone).Select(z => Materials.Ground(z).Color);
        Assert.DoesNotContain(m.Color, others);
    }

    [Fact]
    public void Materials_are_new_instances_and_lamps_glow()
    {
        // A fresh instance per call lets one object's material be changed without altering
        // another's.
        Assert.NotSame(Materials.Wood(), Materials.Wood());
        var lamp = Materials.LampOn();
        Assert.True(lamp.Unlit);
        Assert.NotEqual(Color.Black, lamp.Emission);
        var env = new RenderEnvironment();
        NightLook.Apply(env);
        Assert.True(env.FogEnabled);
        Assert.True(env.FogEnd > env.FogStart);
    }

    [Fact]
    public void Water_scrolls_by_time_speed_and_direction()
    {
        var instance = new GameInstance("water");
        var scroll = instance.Run(() =>
        {
            var w = SceneryModels.BuildWater();
            var s = w.GetComponent<WaterScroll>()!;
            s.Speed = 0.1f;
            s.Direction = new Vector2(1, 0);
            return s;
        });
        // 500 steps of 0.02 s make 10 s; at speed 0.1 along X the offset reaches 10 × 0.1 = 1.
        for (int i = 0; i < 500; i++) instance.Step(0.02f);
        Assert.Equal(1, scroll.SurfaceCount);
        var plane = scroll.Transform.FindDeep("WaterPlane")!.GameObject.GetComponent<MeshRenderer>()!;
        // The offset is expected at 1, not wrapped back to 0. Two decimals leave room for the
        // rounding that builds up over 500 steps.
        Assert.Equal(1f, plane.Material.TextureOffset.X, 2);
        Assert.Equal(0f, plane.Material.TextureOffset.Y, 3);
    }
}
