using Nightmarsh.Records;

namespace Nightmarsh.Server;

/// <summary>The operator's commands on the records: the history of matches and forgetting a player.</summary>
public static class RecordCommands
{
    public static RecordStore Open(string url)
    {
        try { return RecordStore.Open(url); }
        catch (DatabaseUrlException e) { throw new UsageException("--database: " + e.Message); }
    }

    /// <summary>The player ids a NAME|ID names; one line of explanation when it names none or several.</summary>
    private static string? Resolve(RecordStore store, string nameOrId, TextWriter err)
    {
        var ids = store.FindPlayers(nameOrId);
        if (ids.Count == 1) return ids[0];
        err.WriteLine(ids.Count == 0 ? $"no player has the id or name '{nameOrId}'"
            : $"{ids.Count} players are named '{nameOrId}'; give one of their ids: {string.Join(", ", ids)}");
        return null;
    }

    public static int History(string url, string? player, int last, TextWriter output, TextWriter err)
    {
        using var store = Open(url);
        string? id = null;
        if (player is not null && (id = Resolve(store, player, err)) is null) return 1;
        var matches = store.History(id, last);
        if (matches.Count == 0) output.WriteLine("no matches recorded");
        foreach (var m in matches) output.WriteLine(HistoryText.Line(m));
        return 0;
    }

    public static int Forget(string url, string player, TextWriter output, TextWriter err)
    {
        using var store = Open(url);
        if (Resolve(store, player, err) is not { } id) return 1;
        int places = store.Forget(id);
        output.WriteLine($"forgot player {id}: {places} places of matches removed");
        return 0;
    }
}
