using Nightmarsh.Engine.Diagnostics;
using Nightmarsh.Game.Platform;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Match;

/// <summary>
/// The master client's side of the loading limit, shared by both room flows: it keeps one <see cref="LoadingLimit"/>
/// per match on the room client's clock (real time in play, the rig's clock in tests) and takes out of the room the
/// members its order names. The leave that follows gives the place to a bot like any leave before the start.
/// </summary>
public sealed class LoadingWatch
{
    private LoadingLimit limit = new();

    public float LimitSeconds => limit.LimitSeconds;

    /// <summary>A new match (or a new master collecting the reports again): the limit starts over.</summary>
    public void Reset() => limit = new LoadingLimit();

    public void Reported(RoomClient net) => limit.Reported(Now(net));

    /// <summary>Takes out, once each, the members past the limit that have not reported; the master itself is never taken out.</summary>
    public void TakeOutOverdue(RoomClient net, JoinedRoom room, Func<int, bool> reported, GameLog log)
    {
        int self = net.LocalPlayer.ActorNumber;
        var members = room.Players.Select(p => p.ActorNumber).Where(a => a != self).ToList();
        foreach (int actor in limit.Overdue(Now(net), members, reported))
        {
            var p = room.GetPlayer(actor);
            log.Warn($"Player {LogText.Clean(p?.NickName)} (actor {actor}) has not loaded the match {limit.LimitSeconds:0} s after the first report: removed from the match");
            net.RemovePlayer(actor);
        }
    }

    private static double Now(RoomClient net) => net.Settings.Clock.NowMs / 1000.0;
}
