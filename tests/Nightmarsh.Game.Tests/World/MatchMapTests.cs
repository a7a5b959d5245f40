/*
 * Builds the match scene once, without a network, and checks that its contents and layout meet
 * what the match relies on. BuiltScene registers and loads the scene, steps it once and keeps the
 * GameSetup, which the tests then read through Gs. The tests share that one scene and only read
 * from it, so their order does not matter; one that changed it could upset the others. Beyond
 * counts, they check view ids, distances, tags, paths on the navigation surface and solid walls.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Navigation;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Scenes;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.World;

/// <summary>The match scene built offline in one instance: its contents and its navigation surface.</summary>
public class MatchMapTests : IClassFixture<MatchMapTests.BuiltScene>
{
    /// <summary>
    /// xUnit creates a class fixture once for the whole test class, so the scene is built a single
    /// time and not per test.
    /// </summary>
    public sealed class BuiltScene
    {
        public GameInstance Game { get; } = new("map", seed: 7);
        public GameSetup Gs { get; }

        public BuiltScene()
        {
            Game.Run(() =>
            {
                // The scene has to be registered under its build index before it can be loaded by
                // that index.
                Game.Scenes.Register(MatchScene.BuildIndex, MatchScene.Build);
                Game.Scenes.LoadScene(MatchScene.BuildIndex);
            });
            // One frame is run so that the scene's objects have started before GameSetup is picked
            // up.
            Game.Step(1f / 60f);
            Gs = Game.Run(() => GameSetup.GS)!;
        }
    }

    private readonly BuiltScene scene;
    public MatchMapTests(BuiltScene scene) => this.scene = scene;

    private GameSetup Gs => scene.Gs;

    /// <summary>
    /// Holds the fixed sizes other code and tests count on; changing the map's contents means
    /// changing these numbers as well.
    /// </summary>
    [Fact]
    public void The_scene_holds_every_object_the_match_needs()
    {
        // Fifteen places for eight generators, so the draw has places to choose from.
        Assert.Equal(15, Gs.GeneratorPoint.Count);
        Assert.Equal(8, Gs._Generators.Length);
        Assert.Equal(5, Gs.TotalGen);
        Assert.True(Gs._Hooks.Length >= 8);
        Assert.Equal(2, Gs.Gates.Length);
        Assert.Equal(6, Gs.SpawnPoint.Length);
        Assert.All(Gs.SpawnPoint, g => Assert.Equal(4, g.ChildCount));
        // One killer spawn for each of the six survivor groups; the two arrays are paired by
        // index.
        Assert.Equal(6, Gs.JsonSpawnPoint.Length);
        Assert.True(Gs.BotsPositionParent!.ChildCount >= 12);
        // Generators wait inactive until the room's draw places them.
        Assert.All(Gs._Generators, g => Assert.False(g.GameObject.ActiveSelf));
        Assert.All(Gs._Generators, g => Assert.NotNull(g.Gen_Position0));
        // One position for each of the two repairers a generator can reserve.
        Assert.All(Gs._Generators, g => Assert.Equal(2, g.Playerpositions.Length));
        Assert.All(Gs.Gates, g => Assert.NotNull(g.DeviceOnPosition));
        Assert.Equal(2, scene.Game.FindObjectsWithTag(MatchObjectsBuilder.GateDeviceTag).Count());
        Assert.NotNull(scene.Game.Run(() => Ambience.SoundManager.sound_manager));
        Assert.Equal(2, scene.Game.FindObjectsOfType<DoorCollider>().Count);
    }

    [Fact]
    public void Scene_objects_have_distinct_fixed_view_ids_below_1000()
    {
        // Puts the setup object, generators, gates and hooks into one list, so an id shared
        // between two kinds of object is found as well as one shared within a kind.
        var ids = new[] { Gs.GetComponent<NetView>()!.ViewId }
            .Concat(Gs._Generators.Select(g => g.GetComponent<NetView>()!.ViewId))
            .Concat(Gs.Gates.Select(g => g.GetComponent<NetView>()!.ViewId))
            .Concat(Gs._Hooks.Select(h => h.GetComponent<NetView>()!.ViewId)).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(ids, id => Assert.InRange(id, 1, 999));
    }

    [Fact]
    public void Generator_places_are_spread_over_the_map_and_inside_it()
    {
        // Distances are measured on the ground plane: the Y of each Vector2 holds the world Z, and
        // height is left out.
        var places = Gs.GeneratorPoint.Select(p => new Vector2(p.Position.X, p.Position.Z)).ToList();
        Assert.All(places, p => { Assert.InRange(p.X, 10, 230); Assert.InRange(p.Y, 10, 230); });
        // Starting j after i compares each pair once and no place with itself; 15 places make 105
        // pairs.
        for (int i = 0; i < places.Count; i++)
            for (int j = i + 1; j < places.Count; j++)
                Assert.True(Vector2.Distance(places[i], places[j]) > 25, $"places {i} and {j} are too close");
    }

    /// <summary>
    /// Both checks are about distance: the gates nearly a full map apart along Z, and each survivor
    /// group more than 120 from the killer spawn of the same index.
    /// </summary>
    [Fact]
    public void Gates_stand_on_opposite_edges_and_survivors_start_far_from_the_killer()
    {
        var a = Gs.Gates[0].Transform.Position;
        var b = Gs.Gates[1].Transform.Position;
        Assert.True(MathF.Abs(a.Z - b.Z) >= MatchTuning.MapSize - 1, "gates on opposite edges");
        for (int g = 0; g < 6; g++)
            Assert.True(Vector3.Distance(Gs.SpawnPoint[g].Position, Gs.JsonSpawnPoint[g].Position) > 120, $"spawn group {g} starts far from the killer");
    }

    [Fact]
    public void Surfaces_carry_their_footstep_tags_and_half_walls_their_vault_start()
    {
        var game = scene.Game;
        Assert.Contains(game.FindObjectsWithTag("Surface"), o => o.Name == "Ground");
        Assert.NotEmpty(game.FindObjectsWithTag("Wood"));
        Assert.NotEmpty(game.FindObjectsWithTag("Concrete"));
        var halfWalls = game.FindObjectsWithTag("HalfWall").ToList();
        Assert.True(halfWalls.Count >= 8);
        // The vault start must be the first child, as it is fetched by position and not by name.
        Assert.All(halfWalls, w => Assert.Equal("VaultStart", w.Transform.GetChild(0).GameObject.Name));
    }

    /// <summary>
    /// Paths all begin at the first survivor spawn. If each goal can be reached from there, the
    /// goals lie on one connected part of the surface.
    /// </summary>
    [Fact]
    public void Every_place_a_survivor_needs_is_reachable_on_the_navigation_surface()
    {
        var nav = NavSurface.Of(scene.Game)!;
        Assert.NotNull(nav);
        var start = Gs.SpawnPoint[0].GetChild(0).Position;
        // Generators and hooks are approached at a point 1.4 in front of them, since the object
        // itself stands on its own position.
        var goals = Gs.GeneratorPoint.Select(p => ("generator place", p.Position + p.Forward * 1.4f))
            .Concat(Gs.SpawnPoint.SelectMany(g => g.Children).Select(c => ("spawn", c.Position)))
            .Concat(Gs.JsonSpawnPoint.Select(k => ("killer spawn", k.Position)))
            .Concat(Enumerable.Range(0, Gs.BotsPositionParent!.ChildCount).Select(i => ("flee point", Gs.BotsPositionParent.GetChild(i).Position)))
            .Concat(Gs.Gates.Select(g => ("gate device", g.DeviceOnPosition!.Position)))
            .Concat(Gs._Hooks.Select(h => ("hook", h.Transform.Position + h.Transform.Forward * 1.4f)));
        foreach (var (what, at) in goals)
        {
            // A goal may lie up to 2.5 off the walkable surface and still be matched to it; a
            // larger value would hide misplaced objects.
            var path = nav.FindPath(start, at, snapDistance: 2.5f);
            // Only a Complete path counts, so one that stops short of the goal fails and is named
            // in the message.
            Assert.True(path.Status == NavPathStatus.Complete, $"{what} at {at} is reachable from the first spawn ({path.Status})");
        }
    }

    [Fact]
    public void Solid_pieces_block_a_ray_through_a_loop_wall()
    {
        var loop = scene.Game.Find("Fence loop")!;
        // Both points are given in the loop's own space, 8 out along its Z and at its centre, so
        // the test holds wherever the loop is placed or turned.
        var from = loop.Transform.TransformPoint(new Vector3(0, 1.5f, 8f));
        var to = loop.Transform.TransformPoint(new Vector3(0, 1.5f, 0f));
        // The ray is cut off at the loop's centre, so something solid beyond it cannot count as
        // the wall.
        bool hit = scene.Game.Run(() => scene.Game.Physics.Raycast(from, Vector3.Normalize(to - from), out _, Vector3.Distance(from, to)));
        Assert.True(hit);
    }
}
