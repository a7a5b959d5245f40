/*
 * Checks two visual components without a match or network: WaterGroup, which scrolls the texture
 * of planes found by name, and OutLineShader, which swaps an avatar's materials for an outlined
 * set and back. Each test creates a bare GameInstance and builds its objects inside Run. The water
 * tests then advance the clock with Step, while the outline test calls the component directly and
 * needs no step.
 */
using System.Numerics;
using Nightmarsh.Content.Looks;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Ambience;
using Nightmarsh.Game.Templates;

namespace Nightmarsh.Game.Tests.Match;

public class OutlineAndWaterTests
{
    /// <summary>
    /// Calls Materials.Water() for each plane; the test below relies on planes not sharing one
    /// material, since "Reeds" must stay still while the others scroll.
    /// </summary>
    private static GameObject Plane(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshRenderer>().Material = Materials.Water();
        return go;
    }

    [Fact]
    public void Water_planes_of_the_name_scroll_by_time_speed_and_direction_and_other_children_do_not()
    {
        var g = new GameInstance("water");
        var (group, a, b, other) = g.Run(() =>
        {
            var root = new GameObject("Ponds");
            var w = root.AddComponent<WaterGroup>();
            w.nameToFind = "Pond";
            w.waveSpeed = 0.1f;
            w.waveDirection = new Vector2(1, 0);
            var p1 = Plane(root.Transform, "Pond");
            // This plane sits one level deeper, under "Bank", so a search of direct children alone
            // would miss it.
            var p2 = Plane(new GameObject("Bank", root.Transform).Transform, "Pond");
            var o = Plane(root.Transform, "Reeds");
            return (w, p1, p2, o);
        });
        // 600 steps of 1/60 second make about 10 seconds.
        for (int i = 0; i < 600; i++) g.Step(1f / 60f);
        Assert.Equal(new[] { a, b }, group.waterWavePlains);
        float t = g.Clock.Time;
        Assert.Equal(t * 0.1f, a.GetComponent<MeshRenderer>()!.Material.TextureOffset.X, 3);
        // 10 seconds at speed 0.1 along X come to about 1, compared to one decimal because the
        // step times add up with small rounding errors.
        Assert.Equal(1f, b.GetComponent<MeshRenderer>()!.Material.TextureOffset.X, 1);
        Assert.Equal(0f, b.GetComponent<MeshRenderer>()!.Material.TextureOffset.Y);
        Assert.Equal(Vector2.Zero, other.GetComponent<MeshRenderer>()!.Material.TextureOffset);
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void A_water_group_without_a_name_logs_both_errors()
    {
        var g = new GameInstance("water");
        // nameToFind is left unset, and the object's name "Lake" is expected at the front of the
        // message.
        g.Run(() => new GameObject("Lake").AddComponent<WaterGroup>());
        g.Step(1f / 60f);
        Assert.Contains(g.Log.Errors, e => e.Text == "Lake | nameToFind is null.");
        Assert.Equal(2, g.Log.Errors.Count());
    }

    [Fact]
    public void The_outline_set_swaps_every_body_slot_and_stays_when_asked_twice()
    {
        var g = new GameInstance("outline");
        g.Run(() =>
        {
            var avatar = MatchTemplates.BuildSurvivor(1, bot: true);
            var o = avatar.GetComponent<OutLineShader>()!;
            o.ChangeInoutlineMat();
            o.ChangeInoutlineMat();
            var skin = o._skin!;
            // Assert.All passes on an empty collection, so the checks below mean something only if
            // there is at least one slot.
            Assert.True(skin.SlotCount > 0);
            Assert.Equal(skin.SlotCount, o.OutLine_Mats.Length);
            // Slot i must hold the very material at index i, not merely an equal one.
            Assert.All(skin.Renderers.Select((r, i) => (r, i)), x => Assert.Same(o.OutLine_Mats[x.i], x.r.Material));
            Assert.All(o.OutLine_Mats, m => Assert.True(m.OutlineEnabled));
            o.ChangeInOriginalMat();
            Assert.All(skin.Renderers.Select((r, i) => (r, i)), x => Assert.Same(o.Original_Mats[x.i], x.r.Material));
            // A shorter set leaves the remaining slots as they were.
            o.OutLine_Mats = o.OutLine_Mats.Take(1).ToArray();
            // Only slot 0 has an outline material now, so the last slot must keep the original put
            // back before. This needs at least two renderers; with one, first and last would be
            // the same.
            o.ChangeInoutlineMat();
            Assert.True(skin.Renderers[0].Material.OutlineEnabled);
            Assert.Same(o.Original_Mats[^1], skin.Renderers[^1].Material);
        });
    }
}
