using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Room;

/// <summary>
/// Draws the bots of a room: a character number and a display name for each, so that the bots are
/// different people. Character numbers no human survivor wears go first (in random order), then the
/// rest; each name is drawn from the list of its character's gender and is not used twice in the room
/// (nor is a human's nickname).
/// </summary>
public static class BotCast
{
    public sealed record Bot(int CharacterNumber, string Name);

    public static IReadOnlyList<Bot> Draw(int count, IEnumerable<int> humanCharacters, IEnumerable<string> humanNames, GameRandom random)
    {
        var worn = new HashSet<int>(humanCharacters);
        var free = Shuffled(Enumerable.Range(0, TemplateNames.CharacterCount).Where(c => !worn.Contains(c)), random);
        var taken = Shuffled(Enumerable.Range(0, TemplateNames.CharacterCount).Where(worn.Contains), random);
        var order = free.Concat(taken).ToList();
        var used = new HashSet<string>(humanNames, StringComparer.OrdinalIgnoreCase);
        var bots = new List<Bot>(count);
        for (int i = 0; i < count; i++)
        {
            // More bots than characters repeat the order; a name list is long enough for every bot.
            int character = order[i % order.Count];
            var names = BotsInfo.NamesFor(character);
            var unused = names.Where(n => !used.Contains(n)).ToList();
            var pool = unused.Count > 0 ? unused : names.ToList();
            var name = pool[random.Range(0, pool.Count)];
            used.Add(name);
            bots.Add(new Bot(character, name));
        }
        return bots;
    }

    private static List<int> Shuffled(IEnumerable<int> items, GameRandom random)
    {
        var list = items.ToList();
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
