namespace Nightmarsh.Net.Server.Security;

/// <summary>
/// A room member that has sent nothing at all since it joined (pings aside, which the connection sends by itself)
/// for the limit is taken out of the room: a joiner that holds a place without taking part. Anything it sends (a
/// property, a call, an event, a stream) keeps it in, whatever it writes or not; the master client always stays, so
/// a quiet host never closes its own room.
/// </summary>
public static class SilentMemberRule
{
    public static bool ShouldRemove(bool sentSinceJoining, bool isMaster, double msSinceJoining, double limitMs) =>
        limitMs > 0 && !sentSinceJoining && !isMaster && msSinceJoining >= limitMs;
}
