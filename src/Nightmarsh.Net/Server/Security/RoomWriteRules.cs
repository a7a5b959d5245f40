namespace Nightmarsh.Net.Server.Security;

/// <summary>
/// Room properties that only the master client or the room's creator may write. The game's other
/// members write only their join counters ("isKiller", "isPlayer"); the room's password, its listed
/// figures and the match set-up are the master's.
/// </summary>
public static class RoomWriteRules
{
    public static readonly IReadOnlySet<string> MasterOnlyKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "password", "ping", "isGameStart", "Killers", "Survivers", "BotsName", "NumberofBots", "BotGenders", "GenPos", "SpawnGroup",
    };

    /// <summary>Room properties the server alone writes (the rating band it lists with each room).</summary>
    public static readonly IReadOnlySet<string> ServerOnlyKeys = new HashSet<string>(StringComparer.Ordinal) { Directory.RatingMatchTuning.BandKey };

    /// <summary>The first key of <paramref name="changes"/> the writer may not write, or null.</summary>
    public static string? Forbidden(PropertyTable changes, bool writerIsMasterOrCreator)
    {
        foreach (var kv in changes) if (ServerOnlyKeys.Contains(kv.Key)) return kv.Key;
        if (writerIsMasterOrCreator) return null;
        foreach (var kv in changes) if (MasterOnlyKeys.Contains(kv.Key)) return kv.Key;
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
