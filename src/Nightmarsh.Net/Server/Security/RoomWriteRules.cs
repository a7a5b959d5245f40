namespace Nightmarsh.Net.Server.Security;

/// <summary>
/// Who may write each room property once the room stands: one table. The master client (or the room's creator)
/// writes the password, the listed figures, the match set-up and the friends' room's settings; any member writes
/// only its join counters ("isKiller", "isPlayer"); the server alone keeps its own keys. Every other key is refused
/// to everyone, so nobody can add to or rewrite a room beyond what the game uses. The creator's first table is
/// its own room's and is not judged here.
/// </summary>
public static class RoomWriteRules
{
    public enum Writer { Master, AnyMember, Server }

    public static readonly IReadOnlyDictionary<string, Writer> Table = new Dictionary<string, Writer>(StringComparer.Ordinal)
    {
        ["isKiller"] = Writer.AnyMember,     // a joining killer counts itself; the master resets it when a killer leaves
        ["isPlayer"] = Writer.AnyMember,     // a joining survivor counts itself; the master counts a leaver off
        ["password"] = Writer.Master,
        ["ping"] = Writer.Master,
        ["isGameStart"] = Writer.Master,
        ["Killers"] = Writer.Master,
        ["Survivers"] = Writer.Master,
        ["BotsName"] = Writer.Master,
        ["NumberofBots"] = Writer.Master,
        ["BotGenders"] = Writer.Master,
        ["GenPos"] = Writer.Master,
        ["SpawnGroup"] = Writer.Master,
        ["ComputerKiller"] = Writer.Master,  // the friends' room's setting: the computer killer's level
        [Directory.RatingMatchTuning.BandKey] = Writer.Server, // the rating band listed with each room
        [RoomServer.WrongPasswordsKey] = Writer.Server,        // wrong password guesses, for the owner
    };

    /// <summary>Keys only the master client (or the creator) may write.</summary>
    public static IReadOnlySet<string> MasterOnlyKeys { get; } = Table.Where(kv => kv.Value == Writer.Master).Select(kv => kv.Key).ToHashSet(StringComparer.Ordinal);

    /// <summary>Keys the server alone writes.</summary>
    public static IReadOnlySet<string> ServerOnlyKeys { get; } = Table.Where(kv => kv.Value == Writer.Server).Select(kv => kv.Key).ToHashSet(StringComparer.Ordinal);

    /// <summary>The first key of <paramref name="changes"/> the writer may not write, or null.</summary>
    public static string? Forbidden(PropertyTable changes, bool writerIsMasterOrCreator) => Refusal(changes, writerIsMasterOrCreator)?.Key;

    /// <summary>The first key of <paramref name="changes"/> the writer may not write, with why, or null.</summary>
    public static (string Key, string Why)? Refusal(PropertyTable changes, bool writerIsMasterOrCreator)
    {
        foreach (var kv in changes)
        {
            if (!Table.TryGetValue(kv.Key, out var writer)) return (kv.Key, $"'{kv.Key}' is not a room property of the game");
            if (writer == Writer.Server) return (kv.Key, $"only the room service writes '{kv.Key}'");
            if (writer == Writer.Master && !writerIsMasterOrCreator) return (kv.Key, $"only the master client writes '{kv.Key}'");
        }
        return null;
    }

    /// <summary>A bound on the bytes a table holds: keys and text values at two bytes a character, eight for other values.</summary>
    public static int SizeOf(PropertyTable t)
    {
        int n = 0;
        foreach (var kv in t) n += kv.Key.Length * 2 + (kv.Value is string s ? s.Length * 2 : 8);
        return n;
    }

    /// <summary>A bound on the bytes one networked object takes in a snapshot.</summary>
    public static int SizeOf(Protocol.NetObjectInfo o)
    {
        int n = 64 + o.TemplatePath.Length * 2;
        foreach (var v in o.Data) n += v is string s ? s.Length * 2 + 3 : 5;
        return n;
    }

    public static int SizeAfter(PropertyTable current, PropertyTable changes)
    {
        var merged = current.Clone();
        merged.Merge(changes);
        return SizeOf(merged);
    }
}
