using System.Globalization;
using StackExchange.Redis;

namespace Nightmarsh.Net.Directory;

/// <summary>
/// Where the shared directory is: "redis://[USER:PASSWORD@]HOST:PORT", "rediss://..." for TLS (the server's certificate
/// is checked against the host name as usual), or plain "HOST:PORT". The password is kept for the connection only:
/// <see cref="Shown"/> and <see cref="ToString"/> never contain it.
/// </summary>
public sealed class DirectoryAddress
{
    private DirectoryAddress(string endpoint, string host, string? user, string? password, bool tls)
    {
        Endpoint = endpoint;
        Host = host;
        User = user;
        Password = password;
        Tls = tls;
    }

    /// <summary>"HOST:PORT".</summary>
    public string Endpoint { get; }
    public string Host { get; }
    public string? User { get; }
    internal string? Password { get; }
    public bool Tls { get; }
    public bool HasPassword => Password is not null;

    /// <summary>The address as it may be printed or logged: scheme, host and port, no password.</summary>
    public string Shown => (Tls ? "rediss://" : "redis://") + Endpoint;
    public override string ToString() => Shown;

    /// <summary>Reads a directory URL; throws <see cref="ArgumentException"/> (whose message never repeats a password) for anything else.</summary>
    public static DirectoryAddress Parse(string url)
    {
        const string expected = "expected redis://HOST:PORT (or redis://USER:PASSWORD@HOST:PORT, rediss:// for TLS)";
        bool tls = false;
        string text = url;
        if (text.StartsWith("rediss://", StringComparison.OrdinalIgnoreCase)) { tls = true; text = text["rediss://".Length..]; }
        else if (text.StartsWith("redis://", StringComparison.OrdinalIgnoreCase)) text = text["redis://".Length..];
        text = text.TrimEnd('/');
        string? user = null, password = null;
        int at = text.LastIndexOf('@');
        string shownInput = url;
        if (at >= 0)
        {
            var userInfo = text[..at];
            text = text[(at + 1)..];
            shownInput = (tls ? "rediss://" : "redis://") + "***@" + text;
            int colon = userInfo.IndexOf(':');
            if (colon < 0) throw new ArgumentException($"{expected}: the part before '@' must be USER:PASSWORD or :PASSWORD, got '{shownInput}'");
            user = colon == 0 ? null : Uri.UnescapeDataString(userInfo[..colon]);
            password = Uri.UnescapeDataString(userInfo[(colon + 1)..]);
            if (password.Length == 0) throw new ArgumentException($"{expected}: empty password in '{shownInput}'");
        }
        int portColon = text.LastIndexOf(':');
        if (portColon <= 0 || !int.TryParse(text[(portColon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535
            || text[..portColon].Any(c => char.IsWhiteSpace(c) || c is '/' or '@'))
            throw new ArgumentException($"{expected}, got '{shownInput}'");
        return new DirectoryAddress(text, text[..portColon], user, password, tls);
    }

    internal ConfigurationOptions Configure(ConfigurationOptions config)
    {
        config.EndPoints.Add(Endpoint);
        if (User is not null) config.User = User;
        if (Password is not null) config.Password = Password;
        if (Tls)
        {
            config.Ssl = true;
            config.SslHost = Host;
        }
        return config;
    }
}
