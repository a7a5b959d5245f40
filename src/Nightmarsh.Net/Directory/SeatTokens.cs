using System.Security.Cryptography;
using System.Text;

namespace Nightmarsh.Net.Directory;

/// <summary>
/// Seat tokens: 32 random bytes as URL-safe text, handed to the joining client only. The directory keeps just the
/// SHA-256 digest, so reading the directory does not let anyone take a seat.
/// </summary>
public static class SeatTokens
{
    public const int MaxTokenLength = 64;

    public static (string Token, string Digest) New()
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return (token, Digest(token));
    }

    public static string Digest(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
