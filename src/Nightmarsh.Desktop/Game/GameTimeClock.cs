using Nightmarsh.Engine.Timing;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Desktop.Game;

/// <summary>
/// The game's own time as the room service inside the program sees it. Its message limits then count game seconds,
/// so a run stepped faster than real time (--unpaced) sends as many messages per counted second as a paced one.
/// Read from the service's thread: the clock's time is one float, written once per frame.
/// </summary>
public sealed class GameTimeClock(GameClock clock) : IClock
{
    public double NowMs => clock.Time * 1000.0;
}
