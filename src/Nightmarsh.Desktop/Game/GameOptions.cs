using Nightmarsh.Net.Transport;

namespace Nightmarsh.Desktop.Game;

/// <summary>Checks of the game's own command-line values.</summary>
public static class GameOptions
{
    /// <summary>A "host:port" address; anything else is a <see cref="FormatException"/>.</summary>
    public static string ParseAddress(string v)
    {
        try
        {
            var (host, _) = UdpOptions.ParseAddress(v);
            if (string.IsNullOrWhiteSpace(host)) throw new ArgumentException("no host");
        }
        catch (ArgumentException)
        {
            throw new FormatException($"'{v}' is not HOST:PORT");
        }
        return v;
    }

}
