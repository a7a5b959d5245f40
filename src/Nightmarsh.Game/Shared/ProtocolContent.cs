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
