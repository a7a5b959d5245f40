namespace Nightmarsh.Game.Shared;

/// <summary>
/// Typed reads of an event's content slots. A slot that is missing or holds another type fails the
/// read, and the handler then ignores the whole event.
/// </summary>
public static class EventContent
{
    public static bool TryInt(object?[]? content, int slot, out int value)
    {
        if (content is not null && slot >= 0 && slot < content.Length && content[slot] is int i) { value = i; return true; }
        value = 0;
        return false;
    }

    public static bool TryFloat(object?[]? content, int slot, out float value)
    {
        if (content is not null && slot >= 0 && slot < content.Length && content[slot] is float f) { value = f; return true; }
        value = 0;
        return false;
    }

    public static bool TryBool(object?[]? content, int slot, out bool value)
    {
        if (content is not null && slot >= 0 && slot < content.Length && content[slot] is bool b) { value = b; return true; }
        value = false;
        return false;
    }

    public static bool TryString(object?[]? content, int slot, out string value)
    {
        if (content is not null && slot >= 0 && slot < content.Length && content[slot] is string s) { value = s; return true; }
        value = "";
        return false;
    }
}

/// <summary>
/// Code 4, a revive starts: the reviver's view id, its revive speed and, where the sender names it, the view id of
/// the survivor being revived. A start that does not name the revived survivor leaves each receiver to find it.
/// </summary>
public readonly record struct ReviveStart(int Reviver, float Speed, int? Revived)
{
    public object?[] ToContent() => Revived is { } revived ? new object?[] { Reviver, Speed, revived } : new object?[] { Reviver, Speed };

    /// <summary>Slots 0 and 1 must be there with their types; a slot 2 that is not a view id counts as not named.</summary>
    public static bool TryRead(object?[]? content, out ReviveStart start)
    {
        start = default;
        if (!EventContent.TryInt(content, 0, out var reviver) || !EventContent.TryFloat(content, 1, out var speed)) return false;
        start = new ReviveStart(reviver, speed, EventContent.TryInt(content, 2, out var revived) ? revived : null);
        return true;
    }
}

/// <summary>Code 5, a revive is called off by either side: the reviver's view id, then the revived survivor's.</summary>
public readonly record struct ReviveCancel(int Reviver, int Revived)
{
    public object?[] ToContent() => new object?[] { Reviver, Revived };

    public static bool TryRead(object?[]? content, out ReviveCancel cancel)
    {
        bool ok = EventContent.TryInt(content, 0, out var reviver) & EventContent.TryInt(content, 1, out var revived);
        cancel = ok ? new ReviveCancel(reviver, revived) : default;
        return ok;
    }
}

/// <summary>Code 6, a revive is complete: the revived survivor's view id (it sends), then the reviver's.</summary>
public readonly record struct ReviveComplete(int Revived, int Reviver)
{
    public object?[] ToContent() => new object?[] { Revived, Reviver };

    public static bool TryRead(object?[]? content, out ReviveComplete complete)
    {
        bool ok = EventContent.TryInt(content, 0, out var revived) & EventContent.TryInt(content, 1, out var reviver);
        complete = ok ? new ReviveComplete(revived, reviver) : default;
        return ok;
    }
}

/// <summary>Code 9, the killer's weapon struck a survivor: the survivor's view id, the killer's, and the state the weapon saw.</summary>
public readonly record struct SurvivorHit(int Survivor, int Killer, int SeenState)
{
    public object?[] ToContent() => new object?[] { Survivor, Killer, SeenState };

    public static bool TryRead(object?[]? content, out SurvivorHit hit)
    {
        bool ok = EventContent.TryInt(content, 0, out var survivor) & EventContent.TryInt(content, 1, out var killer)
                  & EventContent.TryInt(content, 2, out var seen);
        hit = ok ? new SurvivorHit(survivor, killer, seen) : default;
        return ok;
    }
}

/// <summary>Code 7, a survivor's low downed-body box: "0" switches it on, anything else off; then the survivor's view id.</summary>
public readonly record struct DownedBox(string Size, int Survivor)
{
    public const string On = "0", Off = "1";

    public bool Enabled => Size == On;

    public static DownedBox For(int survivor, bool enabled) => new(enabled ? On : Off, survivor);

    public object?[] ToContent() => new object?[] { Size, Survivor };

    public static bool TryRead(object?[]? content, out DownedBox box)
    {
        bool ok = EventContent.TryString(content, 0, out var size) & EventContent.TryInt(content, 1, out var survivor);
        box = ok ? new DownedBox(size, survivor) : default;
        return ok;
    }
}
