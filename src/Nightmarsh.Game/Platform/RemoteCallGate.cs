using System.Collections.Concurrent;
using System.Reflection;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Game.Platform;

/// <summary>
/// The allow-list of the network path: a remote call reaches only a method marked
/// <see cref="RemoteCallAttribute"/>, and only when the server-stamped sender passes the method's
/// sender rule (owner, master client, any member, or the object's own check). Everything else is
/// refused and counted. Animation events and delayed calls by name do not pass through here and
/// keep reaching any method.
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
    /// <summary>Master-only calls from another member, and judged calls the object's check turned down.</summary>
    public long RefusedByRule { get; private set; }
    public long Refused => RefusedUnlisted + RefusedNotOwner + RefusedByRule;
    /// <summary>Calls this client did not send because it would not pass their sender rule itself.</summary>
    public long Withheld { get; private set; }

    public enum Verdict { Run, NoSuchMethod, Unlisted, NotOwner, NotMaster, NotNow }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> checks = new();

    /// <summary>The check method a judged rule names: <c>bool Name(int senderActor, object?[] args)</c> on the target's class, or null.</summary>
    public static MethodInfo? CheckOf(Type type, string? name) => name is null ? null : checks.GetOrAdd((type, name), static k =>
    {
        var m = k.Item1.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(int), typeof(object?[]) });
        return m is not null && m.ReturnType == typeof(bool) ? m : null;
    });

    public static RemoteCallAttribute? TagOf(MethodInfo m) => tags.GetOrAdd(m, static mi => mi.GetCustomAttribute<RemoteCallAttribute>(inherit: true));

    /// <summary>A method's parameter types, read once (asking a method for its parameters copies them every time).</summary>
    private static readonly ConcurrentDictionary<MethodInfo, Type[]> parameterTypes = new();

    private static Type[] ParametersOf(MethodInfo m) => parameterTypes.GetOrAdd(m, static mi => Array.ConvertAll(mi.GetParameters(), p => p.ParameterType));

    /// <summary>
    /// Decides one component's part of a delivered call; the method to run comes back in
    /// <paramref name="method"/> and the arguments to run it with in <paramref name="callArgs"/>
    /// (the call's own, plus the <see cref="RemoteCallSender"/> when the method asks for it).
    /// </summary>
    public static Verdict Judge(Behaviour target, string name, object?[] args, int senderActor, int ownerActor, int masterActor, out MethodInfo? method, out object?[] callArgs)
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
        var verdict = SenderVerdict(tag, target, args, senderActor, ownerActor, masterActor);
        if (verdict != Verdict.Run) { method = null; callArgs = args; }
        return verdict;
    }

    /// <summary>Whether <paramref name="senderActor"/> passes the target's sender rule for these arguments.</summary>
    private static Verdict SenderVerdict(RemoteCallAttribute tag, Behaviour target, object?[] args, int senderActor, int ownerActor, int masterActor)
    {
        switch (tag.Sender)
        {
            case CallSender.AnyMember:
                return Verdict.Run;
            case CallSender.Master:
                return senderActor == masterActor ? Verdict.Run : Verdict.NotMaster;
            case CallSender.Judged:
                // A check that is missing or throws refuses: the rule is written, so a gap is a fault, not an opening.
                if (CheckOf(target.GetType(), tag.Check) is not { } check) return Verdict.NotNow;
                try { return check.Invoke(target, new object?[] { senderActor, args }) is true ? Verdict.Run : Verdict.NotNow; }
                catch (TargetInvocationException) { return Verdict.NotNow; }
            default: // Owner, and Unset (a missing rule is the narrowest one)
                return senderActor == ownerActor ? Verdict.Run : Verdict.NotOwner;
        }
    }

    /// <summary>
    /// Whether this client itself passes the sender rule of the call on <paramref name="target"/>'s object: true when
    /// some component has a marked method of that name whose rule it passes, or none has one (the receivers will say so).
    /// </summary>
    public static bool MaySend(IReadOnlyList<Component> components, string name, object?[] args, int localActor, int ownerActor, int masterActor)
    {
        bool marked = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed) continue;
            var v = Judge(b, name, args, localActor, ownerActor, masterActor, out _, out _);
            if (v == Verdict.Run) return true;
            if (v is Verdict.NotOwner or Verdict.NotMaster or Verdict.NotNow) marked = true;
        }
        return !marked;
    }

    internal void CountWithheld() => Withheld++;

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
        else if (v == Verdict.NotMaster) { n = ++RefusedByRule; why = "only the master client may send it"; }
        else if (v == Verdict.NotNow) { n = ++RefusedByRule; why = "that client may not send it now"; }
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
