using System.Security.Cryptography;
using System.Text;

namespace Nightmarsh.Net;

/// <summary>
/// The room password's cryptography, shared by client and server. The password stays on the
/// typing client: a room's key is PBKDF2-SHA256 of it with the room's own random salt, and a join
/// proves knowledge of the key by an HMAC-SHA256 over a one-use server nonce and the room name.
/// </summary>
public static class RoomPassword
{
    /// <summary>Iterations a client uses when it sets a password unless its settings say otherwise.</summary>
    public const int DefaultIterations = 100_000;

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(NetLimits.PasswordSaltBytes);
    public static byte[] NewNonce() => RandomNumberGenerator.GetBytes(NetLimits.PasswordNonceBytes);

    public static byte[] DeriveKey(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, NetLimits.PasswordKeyBytes);

    public static byte[] Proof(byte[] key, byte[] nonce, string roomName)
    {
        var name = Encoding.UTF8.GetBytes(roomName);
        var data = new byte[nonce.Length + name.Length];
        nonce.CopyTo(data, 0);
        name.CopyTo(data, nonce.Length);
        return HMACSHA256.HashData(key, data);
    }

    /// <summary>Constant-time check of a join answer.</summary>
    public static bool Verify(byte[] key, byte[] nonce, string roomName, byte[] proof) =>
        CryptographicOperations.FixedTimeEquals(Proof(key, nonce, roomName), proof);
}
