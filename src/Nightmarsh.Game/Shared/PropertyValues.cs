using System.Globalization;

namespace Nightmarsh.Game.Shared;

/// <summary>
/// Reads of room and player property values. Several keys change type over a room's life
/// (an integer at creation, a text later), so every read goes through the value's text form.
/// </summary>
public static class PropertyValues
{
    public const char ListSeparator = '|';

    /// <summary>The text form: decimal for integers, "True"/"False" for booleans; null when absent.</summary>
    public static string? AsText(object? value) => value switch
    {
        null => null,
        string s => s,
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        float f => f.ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };

    /// <summary>Parses the text form as a decimal integer; <paramref name="fallback"/> when absent or not a number.</summary>
    public static int AsInt(object? value, int fallback = 0) =>
        int.TryParse(AsText(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    /// <summary>Parses the text form as a boolean ("True"/"False", any case).</summary>
    public static bool AsBool(object? value) => bool.TryParse(AsText(value), out var b) && b;

    /// <summary>Splits the text form at "|"; an absent value gives an empty list, "A|B|" gives A, B and an empty item.</summary>
    public static string[] AsList(object? value)
    {
        var text = AsText(value);
        return text is null ? Array.Empty<string>() : text.Split(ListSeparator);
    }

    /// <summary>Items joined with "|" and no separator after the last ("GenPos", "BotGenders").</summary>
    public static string JoinList(IEnumerable<string> items) => string.Join(ListSeparator, items);

    /// <summary>Items each followed by "|", the last included ("BotsName").</summary>
    public static string JoinListTerminated(IEnumerable<string> items) => string.Concat(items.Select(i => i + ListSeparator));
}
