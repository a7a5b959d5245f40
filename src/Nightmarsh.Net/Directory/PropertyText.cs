using System.Globalization;

namespace Nightmarsh.Net.Directory;

/// <summary>
/// One text per property value that keeps its type, so a directory can compare expected properties by text exactly
/// as the server compares values (an int 0 never equals a float 0 or the text "0"). Null is the empty text.
/// </summary>
public static class PropertyText
{
    public static string Encode(object? value) => value switch
    {
        null => "",
        int i => "i:" + i.ToString(CultureInfo.InvariantCulture),
        float f => "f:" + (f == 0 ? "0" : f.ToString("R", CultureInfo.InvariantCulture)), // 0 and -0 are equal values
        bool b => b ? "b:1" : "b:0",
        string s => "s:" + s,
        _ => throw new ArgumentException("unsupported property type " + value.GetType().Name),
    };
}
