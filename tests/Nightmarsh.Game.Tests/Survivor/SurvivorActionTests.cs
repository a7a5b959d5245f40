using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Tests.Survivor;

public class SurvivorActionTests
{
    [Fact]
    public void Every_action_has_its_own_button_and_a_key_that_asks_for_it()
    {
        var actions = SurvivorActions.All.Select(a => (HudAction)a).Concat(KillerActions.All.Select(a => (HudAction)a)).ToList();
        Assert.Equal(actions.Count, actions.Select(a => a.Button).Distinct().Count());
        var keyed = AvatarKeyBindings.Bindings.SelectMany(b => b.Actions).Append(KillerAction.Hit).ToHashSet();
        Assert.All(actions, a => Assert.Contains(a, keyed));
    }

    [Theory]
    [InlineData(SurvivorAction.Repair)]
    [InlineData(SurvivorAction.SkillCheckStop)]
    [InlineData(SurvivorAction.Struggle)]
    [InlineData(SurvivorAction.Crouch)]
    [InlineData(SurvivorAction.Vault)]
    public void A_bot_takes_no_action_of_a_human_press(SurvivorAction action)
    {
        var game = new GameInstance("bot actions");
        bool taken = game.Run(() => SurvivorActions.Perform(new GameObject("bot").AddComponent<Nightmarsh.Game.Bots.AIPlayer>(), action));
        Assert.False(taken);
    }
}
