using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.World;

/// <summary>The rules the human survivor and the bot share for taking a repair, freeing a hooked body and filling a revive.</summary>
public class SurvivorActionRuleTests
{
    public static TheoryData<string, RepairOfferView, RepairOffer> Offers => new()
    {
        // owner, at a generator, left the position, blast pause, repairing, check turning, hands free
        { "a free repairer at a position takes the generator", new(true, false, false, false, false, false, true), RepairOffer.Take },
        { "another client's copy ignores it", new(false, false, false, false, false, false, true), RepairOffer.Ignore },
        { "one already at a generator ignores it", new(true, true, false, false, false, false, true), RepairOffer.Ignore },
        { "leaving the position withdraws it", new(true, false, true, false, false, false, true), RepairOffer.Withdraw },
        { "a blast's hold-back withdraws it", new(true, false, false, true, false, false, true), RepairOffer.Withdraw },
        { "a repair under way withdraws it", new(true, false, false, false, true, false, true), RepairOffer.Withdraw },
        { "a turning skill check withdraws it", new(true, false, false, false, false, true, true), RepairOffer.Withdraw },
        { "busy hands (a revive, a flight) withdraw it", new(true, false, false, false, false, false, false), RepairOffer.Withdraw },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void A_repair_position_offer_is_taken_only_by_a_free_owner(string what, RepairOfferView view, RepairOffer expected) =>
        Assert.True(expected == RepairSeat.Decide(view), $"{what}: {RepairSeat.Decide(view)}, expected {expected}");

    public static TheoryData<string, RescueView, bool> Rescues => new()
    {
        { "a standing owner at a hook starts", new(true, true, StatesOfPlayer.Normal, false), true },
        { "an injured one too", new(true, true, StatesOfPlayer.Injured, false), true },
        { "another client's copy does not", new(false, true, StatesOfPlayer.Normal, false), false },
        { "without a hook in reach nothing starts", new(true, false, StatesOfPlayer.Normal, false), false },
        { "a crawling rescuer cannot", new(true, true, StatesOfPlayer.Crawling, false), false },
        { "a carried one cannot", new(true, true, StatesOfPlayer.Picked, false), false },
        { "a second start while freeing does nothing", new(true, true, StatesOfPlayer.Normal, true), false },
    };

    [Theory]
    [MemberData(nameof(Rescues))]
    public void A_rescue_starts_for_a_standing_owner_at_a_hook_once(string what, RescueView view, bool starts) =>
        Assert.True(starts == HookRescue.MayStart(view), what);

    private static BotReviveView Bot(bool detecting = true, bool runs = true, StatesOfPlayer state = StatesOfPlayer.Normal, bool busy = false,
        bool reviving = false, bool asked = false, StatesOfPlayer wounded = StatesOfPlayer.Crawling, bool woundedBusy = false) =>
        new(detecting, runs, state, busy, reviving, asked, wounded, woundedBusy);

    public static TheoryData<string, BotReviveView, BotReviveOrder> BotRevives => new()
    {
        { "a free bot meets a crawling human: it asks to revive", Bot(), BotReviveOrder.Start },
        { "an injured human too", Bot(wounded: StatesOfPlayer.Injured), BotReviveOrder.Start },
        { "asked already: it keeps the human as its target", Bot(asked: true), BotReviveOrder.Aim },
        { "a human standing again is let go", Bot(wounded: StatesOfPlayer.Normal), BotReviveOrder.LetGo },
        { "a hooked human is let go", Bot(wounded: StatesOfPlayer.Hanged), BotReviveOrder.LetGo },
        { "the target choice keeps it going", Bot(detecting: false), BotReviveOrder.None },
        { "another client's bot does nothing", Bot(runs: false), BotReviveOrder.None },
        { "a crawling bot revives nobody", Bot(state: StatesOfPlayer.Crawling), BotReviveOrder.None },
        { "a bot at a generator or in flight does not stop", Bot(busy: true), BotReviveOrder.None },
        { "a bot in a revive starts no second one", Bot(reviving: true), BotReviveOrder.None },
        { "a human repairing or being revived is left alone", Bot(woundedBusy: true), BotReviveOrder.None },
    };

    [Theory]
    [MemberData(nameof(BotRevives))]
    public void A_bot_revives_a_wounded_human_in_its_volume_when_both_are_free(string what, BotReviveView view, BotReviveOrder expected) =>
        Assert.True(expected == ReviveRules.ForBot(view), $"{what}: {ReviveRules.ForBot(view)}, expected {expected}");

    [Theory]
    [InlineData(0f, 1.5f, 20f, 14, 21f)]   // fills of 1.5 pass 20 after 14
    [InlineData(0f, 2f, 20f, 11, 22f)]     // exactly 20 is not yet complete
    public void A_revive_completes_on_the_first_fill_above_full(float start, float speed, float full, int fills, float end)
    {
        float health = start;
        int n = 0;
        while (!ReviveRules.Complete(health, full))
        {
            health = ReviveRules.Filled(health, speed);
            n++;
            Assert.True(n < 1000, "the revive never completes");
        }
        Assert.Equal(fills, n);
        Assert.Equal(end, health, 3);
    }
}
