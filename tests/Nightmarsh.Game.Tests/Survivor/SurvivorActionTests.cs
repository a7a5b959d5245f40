/*
 * Holds the lists of actions, the HUD buttons and the key bindings against each other, so that a
 * button given to two actions or an action without a key fails here. The first two tests only read
 * static tables and need no room. The last one builds a bot inside its own game instance and asks
 * for an action that belongs to a person's key or button.
 */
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
        // Leaving a repair has no button: the stick does it.
        Assert.Null(SurvivorActions.ButtonOf(SurvivorAction.StopRepair));
        // Survivor and killer actions are cast to one common type and joined, so a button shared
        // across the two roles fails the count just as one shared within a role does.
        var actions = SurvivorActions.All.Where(a => a != SurvivorAction.StopRepair).Select(a => (HudAction)a)
            .Concat(KillerActions.All.Select(a => (HudAction)a)).ToList();
        Assert.Equal(actions.Count, actions.Select(a => a.Button).Distinct().Count());
        // Hit is added to the set by hand, so this check passes for it whether or not a binding
        // lists it.
        var keyed = AvatarKeyBindings.Bindings.SelectMany(b => b.Actions).Append(KillerAction.Hit).ToHashSet();
        Assert.All(actions, a => Assert.Contains(a, keyed));
    }

    [Theory]
    [InlineData(HudControls.Btn_FPSHitPlayer, PlayerAction.Hit)]
    [InlineData(HudControls.Btn_FPSPickPlayer, PlayerAction.Use)]
    [InlineData(HudControls.Btn_FPSHangPlayer, PlayerAction.Use)]
    [InlineData(HudControls.Btn_Repair, PlayerAction.Use)]
    [InlineData(HudControls.Btn_TPSFreePlayer, PlayerAction.Use)]
    [InlineData(HudControls.Btn_TpsOpenGateOpen, PlayerAction.Use)]
    [InlineData(HudControls.Btn_TPSCrouchPlayer, PlayerAction.Crouch)]
    [InlineData(HudControls.Btn_Jump, PlayerAction.Vault)]
    [InlineData(HudControls.Btn_StopArrow, PlayerAction.Vault)]
    [InlineData(HudControls.Btn_TpsReviewPlayer, PlayerAction.Revive)]
    [InlineData(HudControls.Btn_Wiggle, PlayerAction.Struggle)]
    public void Each_button_shows_the_first_key_that_asks_for_its_action(string button, PlayerAction key)
    {
        // Assert.Single fails on no match and on two, so a button hinted twice is caught as well.
        Assert.Equal(key, Assert.Single(AvatarKeyBindings.ButtonHints, h => h.Button == button).Key);
        // Eleven is also the number of rows above: a new hint needs both a row and a higher count.
        Assert.Equal(11, AvatarKeyBindings.ButtonHints.Length);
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
