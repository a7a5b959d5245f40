using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;

namespace Nightmarsh.Game.Autoplay;

/// <summary>
/// The match's survivor bodies, the players' first and then the bots', walked without building a
/// list (the scripted survivor looks through them every frame). Entries may be null or destroyed.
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
