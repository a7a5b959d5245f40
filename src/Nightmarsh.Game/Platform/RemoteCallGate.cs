using System.Collections.Concurrent;
using System.Reflection;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Game.Platform;

/// <summary>
/// The allow-list of the network path: a remote call reaches only a method marked
/// <see cref="RemoteCallAttribute"/>, and an owner-only one only when the server-stamped sender
/// owns the object. Everything else is refused and counted. Animation events and delayed calls by
/// name do not pass through here and keep reaching any method.
/// </summary>
public sealed class RemoteCallGate
{
    /// <summary>Refusal warnings written in full before the log falls back to one line per <see cref="WarnEvery"/>.</summary>
    public const int FullWarnings = 10;
    public const int WarnEvery = 1000;

    private static readonly ConcurrentDictionary<MethodInfo, RemoteCallAttribute?> tags = new();

    /// <summary>Calls refused because the method carries no remote-call mark (or none fits the arguments).</summary>
    public long RefusedUnlisted { get; private set; }
    /// <summary>Owner-only calls refused because the sender does not own the object.</summary>
    public long RefusedNotOwner { get; private set; }
    public long Refused => RefusedUnlisted + RefusedNotOwner;

    public enum Verdict { Run, NoSuchMethod, Unlisted, NotOwner }

    public static RemoteCallAttribute? TagOf(MethodInfo m) => tags.GetOrAdd(m, static mi => mi.GetCustomAttribute<RemoteCallAttribute>(inherit: true));

    /// <summary>
    /// Decides one component's part of a delivered call; the method to run comes back in
    /// <paramref name="method"/> and the arguments to run it with in <paramref name="callArgs"/>
    /// (the call's own, plus the <see cref="RemoteCallSender"/> when the method asks for it).
    /// </summary>
    public static Verdict Judge(Behaviour target, string name, object?[] args, int senderActor, int ownerActor, out MethodInfo? method, out object?[] callArgs)
    {
        callArgs = args;
        // Exact arity only: the dropped-argument form belongs to animation events, not to the network.
        method = MethodCache.Resolve(target.GetType(), name, args, allowDroppedArgument: false);
        if (method is null && WithSender(target.GetType(), name, args, senderActor) is { } withSender)
            (method, callArgs) = withSender;
        if (method is null)
            return MethodCache.Find(target.GetType(), name).Length == 0 ? Verdict.NoSuchMethod : Verdict.Unlisted;
        if (TagOf(method) is not { } tag) { method = null; callArgs = args; return Verdict.Unlisted; }
        if (tag.OwnerOnly && senderActor != ownerActor) { method = null; callArgs = args; return Verdict.NotOwner; }
        return Verdict.Run;
    }

    /// <summary>The overload that takes the call's arguments followed by the sender, if there is one.</summary>
    private static (MethodInfo, object?[])? WithSender(Type type, string name, object?[] args, int senderActor)
    {
        var withSender = new object?[args.Length + 1];
        Array.Copy(args, withSender, args.Length);
        withSender[^1] = new RemoteCallSender(senderActor);
        var m = MethodCache.Resolve(type, name, withSender, allowDroppedArgument: false);
        // Only a parameter of exactly this type takes the sender; an "object" one must not.
        if (m is null || m.GetParameters()[^1].ParameterType != typeof(RemoteCallSender)) return null;
        return (m, withSender);
    }

    internal void Count(Verdict v, string name, int viewId, int senderActor, Engine.Diagnostics.GameLog log)
    {
        long n;
        string why;
        if (v == Verdict.NotOwner) { n = ++RefusedNotOwner; why = "only the owner may send it"; }
        else { n = ++RefusedUnlisted; why = "not a remote-call target"; }
        long total = Refused;
        if (total <= FullWarnings || total % WarnEvery == 0)
            log.Warn($"Remote call {LogText.Clean(name)} on view {viewId} from actor {senderActor} refused: {why} ({total} refused so far)");
    }
}

/// <summary>Makes outside text safe for one log line: control characters become '?', long text is cut.</summary>
public static class LogText
{
    public const int MaxLength = 64;

    public static string Clean(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var cut = s.Length > MaxLength ? s[..MaxLength] + "..." : s;
        return string.Create(cut.Length, cut, static (span, src) =>
        {
            for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }
}
