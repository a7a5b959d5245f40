using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Survivor;

/// <summary>What one step of a running hook-health meter sees.</summary>
/// <param name="Health">The meter before the step.</param>
/// <param name="Total">The meter's end: above it the body dies.</param>
/// <param name="State">The body's life state.</param>
/// <param name="DeadInGame">Players dead so far in the match.</param>
/// <param name="StepSeconds">The length of this physics step.</param>
public readonly record struct HookHealthView(float Health, float Total, StatesOfPlayer State, int DeadInGame, float StepSeconds);

/// <summary>What the meter holds after the step.</summary>
/// <param name="Health">The meter after the step.</param>
/// <param name="Running">The meter goes on running.</param>
/// <param name="RanOut">The meter passed its total: the body dies, crawling (bled out) or on its hook.</param>
/// <param name="BledOut">It ran out while the body was crawling, not hanging.</param>
public readonly record struct HookHealthOrder(float Health, bool Running, bool RanOut, bool BledOut = false);

/// <summary>
/// The one step of the hook-health meter of every survivor body, human or bot: it rises by the step's seconds while
/// hanging and by a share of them while crawling; a survivor left hanging once three players are dead is ended at
/// once; past its total the meter stops and the body dies.
/// </summary>
public sealed class HookHealthRule
{
    public HookHealthOrder Step(HookHealthView view)
    {
        float health = view.Health + (view.State == StatesOfPlayer.Crawling ? view.StepSeconds * MatchTuning.CrawlHookHealthShare : view.StepSeconds);
        bool running = true;
        if (view.State == StatesOfPlayer.Hanged && view.DeadInGame == MatchTuning.DeadBeforeLastHangingEnds)
        {
            running = false;
            health = view.Total + 1;
        }
        bool ranOut = health > view.Total;
        return new HookHealthOrder(health, running && !ranOut, ranOut, ranOut && view.State == StatesOfPlayer.Crawling);
    }
}
