namespace Nightmarsh.Game.Match;

/// <summary>
/// The limit on the loading handshake, kept by the master client: from the first report of the loaded match on,
/// every member has <see cref="MatchTuning.LoadedReportLimitSeconds"/> to report too; one that has not by then is
/// taken out of the room so the others can start (a bot takes its place). A view in (the time, the members and who
/// reported), an order out (whom to take out now, each once). The time is the room client's clock, real time in
/// play: loading takes real time, so a run faster than real time must not shorten the wait.
/// </summary>
public sealed class LoadingLimit(float limitSeconds = MatchTuning.LoadedReportLimitSeconds)
{
    private readonly HashSet<int> ordered = new();

    /// <summary>Time of the first report in seconds, or null before it.</summary>
    public double? FirstReportAt { get; private set; }

    public float LimitSeconds => limitSeconds;

    public void Reported(double now) => FirstReportAt ??= now;

    /// <summary>The members to take out now: past the limit and not reported; each is named once.</summary>
    public List<int> Overdue(double now, IEnumerable<int> members, Func<int, bool> reported)
    {
        var due = new List<int>();
        if (FirstReportAt is not { } first || now - first < limitSeconds) return due;
        foreach (int actor in members)
            if (!reported(actor) && ordered.Add(actor)) due.Add(actor);
        return due;
    }
}
