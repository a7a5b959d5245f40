/*
 * Checks on the built match map that bots can walk from a spawn to the repair positions at each
 * generator place and to each gate's escape point. No bot moves: the navigation surface is asked
 * for a path, and only a Complete one passes.
 */
using Nightmarsh.Engine.Navigation;
using Nightmarsh.Game.Tests.World;

namespace Nightmarsh.Game.Tests.Bots;

/// <summary>The places bots walk to lie on the navigation surface and are reachable from a spawn.</summary>
public class BotNavigationMapTests : IClassFixture<MatchMapTests.BuiltScene>
{
    private readonly MatchMapTests.BuiltScene scene;
    public BotNavigationMapTests(MatchMapTests.BuiltScene scene) => this.scene = scene;

    [Fact]
    public void Both_repair_positions_of_a_generator_at_every_place_and_each_escape_point_are_reachable()
    {
        scene.Game.Run(() =>
        {
            var gs = scene.Gs;
            var nav = NavSurface.Of(scene.Game)!;
            var start = gs.SpawnPoint[0].GetChild(0).Position;
            var failures = new List<string>();
            var gen = gs._Generators[0];
            for (int k = 0; k < gs.GeneratorPoint.Count; k++)
            {
                var place = gs.GeneratorPoint[k];
                // One generator is moved through all the places, so its two repair positions are
                // tested where they would lie at each. It stays at the last place in the scene
                // shared by this class.
                gen.Transform.SetPositionAndRotation(place.Position, place.Rotation);
                foreach (var position in new[] { gen.Gen_Position0!, gen.Gen_Position1! })
                {
                    var path = nav.FindPath(start, position.Transform.Position, snapDistance: 3f);
                    // Failures are gathered and not asserted one by one, so a single run names
                    // each unreachable place.
                    if (path.Status != NavPathStatus.Complete) failures.Add($"place {k} position {position.PositionNumber} at {position.Transform.Position}: {path.Status}");
                }
            }
            foreach (var gate in gs.Gates)
            {
                var path = nav.FindPath(start, gate.Escapedpoint!.Position, snapDistance: 3f);
                if (path.Status != NavPathStatus.Complete) failures.Add($"escape point of {gate.GameObject.Name} at {gate.Escapedpoint.Position}: {path.Status}");
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        });
    }
}
