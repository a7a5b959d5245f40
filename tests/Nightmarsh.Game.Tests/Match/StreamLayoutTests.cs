/*
 * Builds avatars from the registered match templates and compares the parameter names in their
 * network stream layouts with the parameters of the Animator on the body. One test uses the layout
 * each avatar carries itself, the other the shared default layout.
 */
using System.Numerics;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Templates;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Match;

/// <summary>The animation parameters an avatar's stream carries are parameters its body's animator really has.</summary>
public class StreamLayoutTests
{
    /// <summary>
    /// Each call fills a fresh registry and builds inside game.Run, so the avatar belongs to the
    /// given game.
    /// </summary>
    private static GameObject Build(GameInstance game, string path)
    {
        var registry = new TemplateRegistry();
        MatchTemplates.Register(registry);
        return game.Run(() => registry.Build(path, Vector3.Zero, Quaternion.Identity)!);
    }

    private static IEnumerable<string> Names(StreamLayout layout) => layout.FloatNames.Concat(layout.BoolNames);

    public static TheoryData<string> Templates() => new()
    {
        TemplateNames.Killer, TemplateNames.Survivor(0), TemplateNames.Survivor(3), TemplateNames.Bot(1), TemplateNames.Bot(2),
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_avatar_streams_its_own_layout_and_every_name_in_it_is_a_parameter_of_its_body(string template)
    {
        var game = new GameInstance("streams");
        var avatar = Build(game, template);
        var stream = avatar.GetComponent<NetTransformView>()!;
        // Inactive children are searched too, so a body that starts switched off is still found.
        var body = avatar.GetComponentInChildren<Animator>(includeInactive: true)!;
        // This compares references: an avatar must hold a layout object of its own, not the shared
        // default.
        Assert.NotSame(NetTransformView.AvatarLayout, stream.Layout);
        foreach (var name in Names(stream.Layout)) Assert.True(body.HasParameter(name), $"{template} streams {name}, which its body does not have");
    }

    [Fact]
    public void The_default_layout_names_only_parameters_a_survivor_or_the_killer_has_in_its_slots_of_old()
    {
        var game = new GameInstance("streams");
        var bodies = new[] { TemplateNames.Survivor(0), TemplateNames.Killer }
            .Select(t => Build(game, t).GetComponentInChildren<Animator>(includeInactive: true)!).ToList();
        var layout = NetTransformView.AvatarLayout;
        // One body having the name is enough, because the default layout mixes survivor and killer
        // parameters.
        foreach (var name in Names(layout)) Assert.True(bodies.Any(b => b.HasParameter(name)), $"the default layout streams {name}, which no body has");
        // Peers read the stream slot by slot: the slot counts stay as they were.
        Assert.Equal((2, 14), (layout.FloatNames.Count, layout.BoolNames.Count));
    }
}
