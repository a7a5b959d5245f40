using System.Security.Cryptography;
using System.Text;

namespace Nightmarsh.Net;

/// <summary>
/// The player identity's cryptography, shared by client and server. The secret key is 32 random bytes made on the
/// player's first run and kept in its settings; it never travels. The service keeps a verifier, HMAC-SHA256 of the
/// service's salt under the key, and a connection proves the key by an HMAC under the verifier over a one-use nonce
/// and the player id, as room passwords do.
/// </summary>
public static class PlayerKey
{
    public const int SecretBytes = 32;
    public const int VerifierBytes = 32;
    public const int SaltBytes = 16;
    public const int NonceBytes = 32;
    public const int MaxIdLength = 64;

    public static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
    public static byte[] NewSecret() => RandomNumberGenerator.GetBytes(SecretBytes);
    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(SaltBytes);
    public static byte[] NewNonce() => RandomNumberGenerator.GetBytes(NonceBytes);

    public static byte[] Verifier(byte[] secret, byte[] salt) => HMACSHA256.HashData(secret, salt);

    public static byte[] Proof(byte[] verifier, byte[] nonce, string playerId)
    {
        var id = Encoding.UTF8.GetBytes(playerId);
        var data = new byte[nonce.Length + id.Length];
        nonce.CopyTo(data, 0);
        id.CopyTo(data, nonce.Length);
        return HMACSHA256.HashData(verifier, data);
    }

    /// <summary>Constant-time check of an answer.</summary>
    public static bool Verify(byte[] verifier, byte[] nonce, string playerId, byte[] proof) =>
        CryptographicOperations.FixedTimeEquals(Proof(verifier, nonce, playerId), proof);

    /// <summary>Ids are what <see cref="NewPlayerId"/> makes: 8 to 64 lower-case letters, digits and dashes.</summary>
    public static bool ValidId(string id) => id.Length is >= 8 and <= MaxIdLength && id.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-');
}

/// <summary>The local player's id and secret key, as the game keeps them in its settings.</summary>
public sealed record PlayerIdentity(string PlayerId, byte[] Secret);
