namespace Nightmarsh.Net.Directory;

/// <summary>What a quick match asks for: the expected properties as typed texts (<see cref="PropertyText"/>; "" means the key must be absent) and the room size (0: any).</summary>
public sealed class QuickMatchWish
{
    public QuickMatchWish(PropertyTable expected, byte expectedMaxPlayers)
    {
        Keys = new string[expected.Count];
        Texts = new string[expected.Count];
        int i = 0;
        foreach (var kv in expected) { Keys[i] = kv.Key; Texts[i] = PropertyText.Encode(kv.Value); i++; }
        MaxPlayers = expectedMaxPlayers;
    }

    public string[] Keys { get; }
    public string[] Texts { get; }
    public byte MaxPlayers { get; }
}

/// <summary>
/// One room of the joinable index as a quick match sees it (open, visible and without password already): its size,
/// the places taken (members and running reservations) and its texts for the wished keys, in <see cref="QuickMatchWish.Keys"/> order.
/// </summary>
public readonly record struct QuickMatchCandidate(string Name, int MaxPlayers, int Taken, string[] Texts);

/// <summary>
/// Picks the room a quick match joins: the oldest candidate of the joinable index (candidates come oldest first) with a
/// free place, of the wished size, whose properties equal every wished one. A view in, an order out; both directories use it.
/// </summary>
public static class QuickMatchRule
{
    public static bool Fits(in QuickMatchCandidate room, QuickMatchWish wish)
    {
        if (room.Taken >= room.MaxPlayers) return false;
        if (wish.MaxPlayers != 0 && room.MaxPlayers != wish.MaxPlayers) return false;
        for (int i = 0; i < wish.Texts.Length; i++)
            if (!string.Equals(room.Texts[i], wish.Texts[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>The index of the candidate to take, or -1.</summary>
    public static int Pick(IReadOnlyList<QuickMatchCandidate> oldestFirst, QuickMatchWish wish)
    {
        for (int i = 0; i < oldestFirst.Count; i++)
            if (Fits(oldestFirst[i], wish)) return i;
        return -1;
    }
}
