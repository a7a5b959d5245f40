using System.Collections.Concurrent;
using System.Reflection;

namespace Nightmarsh.Engine.Core;

/// <summary>Finds instance methods by name (public or not, inherited too) and caches the look-up per type.</summary>
public static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    public static MethodInfo[] Find(Type type, string name) =>
        cache.GetOrAdd((type, name), key =>
        {
            var list = new List<MethodInfo>();
            for (var t = key.Item1; t is not null; t = t.BaseType)
                list.AddRange(t.GetMethods(Flags | BindingFlags.DeclaredOnly).Where(m => m.Name == key.Item2 && !m.IsGenericMethodDefinition));
            return list.ToArray();
        });

    /// <summary>
    /// Invokes the method on <paramref name="target"/> whose parameters accept <paramref name="args"/>.
    /// A single argument may also call a method with no parameters (animation events pass one).
    /// Returns false when no such method exists.
    /// </summary>
    public static bool TryInvoke(object target, string name, params object?[]? args)
    {
        args ??= Array.Empty<object?>();
        var m = Resolve(target.GetType(), name, args, allowDroppedArgument: true);
        if (m is null) return false;
        m.Invoke(target, m.GetParameters().Length == 0 ? null : args);
        return true;
    }

    /// <summary>
    /// The method of <paramref name="type"/> named <paramref name="name"/> that a call with these
    /// arguments runs, or null. With <paramref name="allowDroppedArgument"/> a single argument may
    /// also pick a method without parameters (the animation-event form).
    /// </summary>
    public static MethodInfo? Resolve(Type type, string name, object?[] args, bool allowDroppedArgument)
    {
        var methods = Find(type, name);
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length == args.Length && ArgumentsFit(ps, args)) return m;
        }
        if (allowDroppedArgument && args.Length == 1)
            foreach (var m in methods)
                if (m.GetParameters().Length == 0) return m;
        return null;
    }

    private static bool ArgumentsFit(ParameterInfo[] ps, object?[] args)
    {
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            if (args[i] is null) { if (pt.IsValueType && Nullable.GetUnderlyingType(pt) is null) return false; continue; }
            if (!pt.IsInstanceOfType(args[i])) return false;
        }
        return true;
    }
}
