/*
 * Checks that SurvivorVitals is a view onto the body's state and its hook meter and keeps no
 * separate copy. Values are first written through the vitals and read from the body, then written
 * to the body and read through the vitals, for one human and one bot template.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Templates;

namespace Nightmarsh.Game.Tests.Match;

/// <summary>A body's vitals are its controller's state and its companion's hook health, read and written through one road.</summary>
public class SurvivorVitalsTests
{
    public static TheoryData<string> Bodies => new() { TemplateNames.Survivor(1), TemplateNames.Bot(0) };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_vitals_read_and_write_the_bodys_own_state_and_hook_health(string template)
    {
        var game = new GameInstance("vitals");
        var registry = new TemplateRegistry();
        MatchTemplates.Register(registry);
        var avatar = game.Run(() => registry.Build(template, Vector3.Zero, Quaternion.Identity)!);
        var vitals = avatar.GetComponent<SurvivorVitals>()!;
        var body = avatar.GetComponent<ISurvivorBody>()!;
        var meter = body.HookHealth!;

        Assert.Equal((StatesOfPlayer.Normal, 0f, MatchTuning.TotalHookHealth), (vitals.PlayerState, vitals.CurrentHealth, vitals.TotalHealth));
        vitals.PlayerState = StatesOfPlayer.Hanged;
        vitals.CurrentHealth = 45f;
        Assert.Equal((StatesOfPlayer.Hanged, 45f), (body.PlayerState, meter.CurrentHealth));
        // The share is current over total health: 45 / 60 = 0.75.
        Assert.Equal(0.75f, vitals.HookHealthShare);

        body.PlayerState = StatesOfPlayer.Crawling;
        meter.CurrentHealth = 61f;
        // 61 is above the total of 60 and still comes back unchanged, so the vitals do not clamp
        // what they read.
        Assert.Equal((StatesOfPlayer.Crawling, 61f, false), (vitals.PlayerState, vitals.CurrentHealth, vitals.AliveOnHook));
    }
}
