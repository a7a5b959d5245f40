using Nightmarsh.Engine.Core;

namespace Nightmarsh.Game.Match;

/// <summary>
/// The match's survivor bodies, the players' first and then the bots', walked without building a
/// list (the scripted survivors and the outline refresh look through them often). Entries may be null or destroyed.
/// </summary>
internal readonly struct SurvivorBodies(GameSetup setup)
{
    public Enumerator GetEnumerator() => new(setup.AllPlayers, setup.AllBots);

    public struct Enumerator(List<GameObject?> players, List<GameObject?> bots)
    {
        private int index = -1;

        public readonly GameObject? Current => index < players.Count ? players[index] : bots[index - players.Count];

        public bool MoveNext() => ++index < players.Count + bots.Count;
    }
}
