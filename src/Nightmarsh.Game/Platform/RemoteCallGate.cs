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

    /// <summary>A method's parameter types, read once (asking a method for its parameters copies them every time).</summary>
    private static readonly ConcurrentDictionary<MethodInfo, Type[]> parameterTypes = new();

    private static Type[] ParametersOf(MethodInfo m) => parameterTypes.GetOrAdd(m, static mi => Array.ConvertAll(mi.GetParameters(), p => p.ParameterType));

    /// <summary>
    /// Decides one component's part of a delivered call; the method to run comes back in
    /// <paramref name="method"/> and the arguments to run it with in <paramref name="callArgs"/>
    /// (the call's own, plus the <see cref="RemoteCallSender"/> when the method asks for it).
    /// </summary>
    public static Verdict Judge(Behaviour target, string name, object?[] args, int senderActor, int ownerActor, out MethodInfo? method, out object?[] callArgs)
    {
        callArgs = args;
        var candidates = MethodCache.Find(target.GetType(), name);
        if (candidates.Length == 0) { method = null; return Verdict.NoSuchMethod; }
        // Exact arity only: the dropped-argument form belongs to animation events, not to the network.
        method = FirstFitting(candidates, args, withSender: false);
        if (method is null && FirstFitting(candidates, args, withSender: true) is { } withSender)
        {
            // Only a parameter of exactly this type takes the sender; an "object" one must not.
            if (ParametersOf(withSender)[^1] == typeof(RemoteCallSender))
            {
                method = withSender;
                callArgs = new object?[args.Length + 1];
                Array.Copy(args, callArgs, args.Length);
                callArgs[^1] = new RemoteCallSender(senderActor);
            }
        }
        if (method is null) return Verdict.Unlisted;
        if (TagOf(method) is not { } tag) { method = null; callArgs = args; return Verdict.Unlisted; }
        if (tag.OwnerOnly && senderActor != ownerActor) { method = null; callArgs = args; return Verdict.NotOwner; }
        return Verdict.Run;
    }

    /// <summary>
    /// The first candidate whose parameters take the arguments (and, <paramref name="withSender"/>, a
    /// <see cref="RemoteCallSender"/> after them), in the order the method cache lists them; the same choice the
    /// cache's own resolution makes, without building the longer argument list first.
    /// </summary>
    private static MethodInfo? FirstFitting(MethodInfo[] candidates, object?[] args, bool withSender)
    {
        int arity = args.Length + (withSender ? 1 : 0);
        foreach (var m in candidates)
        {
            var ps = ParametersOf(m);
            if (ps.Length != arity) continue;
            bool fits = !withSender || ps[^1].IsAssignableFrom(typeof(RemoteCallSender));
            for (int i = 0; fits && i < args.Length; i++) fits = Fits(ps[i], args[i]);
            if (fits) return m;
        }
        return null;
    }

    /// <summary>As the method cache matches an argument: null only for a reference or nullable type, else an instance of it.</summary>
    private static bool Fits(Type parameter, object? arg) =>
        arg is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsInstanceOfType(arg);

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
