using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Room;

/// <summary>
/// Which character each human survivor wears in the match: the one it chose, unless a survivor who
/// joined before it (a lower actor number) chose the same; then the first character nobody before it
/// wears. Every client works it out alike from the room's players, so no message is needed.
/// </summary>
public static class DistinctCharacters
{
    public static int For(int actor, IEnumerable<(int Actor, int Wanted)> survivors)
    {
        var taken = new HashSet<int>();
        foreach (var (a, wanted) in survivors.OrderBy(s => s.Actor))
        {
            int w = TemplateNames.KnownCharacterOrFirst(wanted);
            int wears = !taken.Contains(w) ? w
                : Enumerable.Range(0, TemplateNames.CharacterCount).Where(c => !taken.Contains(c)).DefaultIfEmpty(w).First();
            taken.Add(wears);
            if (a == actor) return wears;
        }
        return -1;
    }
}
