namespace Nightmarsh.Net.Directory;

/// <summary>The directory's timings, in one place.</summary>
public static class DirectoryTuning
{
    /// <summary>How often a process renews its registration and sweeps away processes that stopped renewing.</summary>
    public const int HeartbeatMs = 1000;
    /// <summary>A registration not renewed for this long has expired: the process counts as dead and its rooms go.</summary>
    public const int ProcessTtlMs = 3000;
    /// <summary>A seat token and its reservation last this long.</summary>
    public const int SeatTokenMs = 10_000;
    /// <summary>Shortest time between two room lists one process fetches from a shared directory (and so sends to a lobby).</summary>
    public const int SharedListIntervalMs = 1000;
    /// <summary>How often the directory's own thread looks for list notifications to fetch.</summary>
    public const int WatchTickMs = 20;
    /// <summary>Longest wait for a directory command before it counts as failed.</summary>
    public const int CommandTimeoutMs = 2000;
    /// <summary>Longest a create or join waits for a directory that may stall before it fails as "directory unavailable".</summary>
    public const int CallDeadlineMs = 1500;
    /// <summary>Most directory questions of one server waiting at once; more fail at once as "directory unavailable".</summary>
    public const int MaxQueuedQuestions = 256;
}
