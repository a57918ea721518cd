using System.Security.Cryptography;
using System.Text;
using Kelvora.Services.Api;

namespace Kelvora.Server.Services;

/// <summary>Install secrets as the server keeps them: salted PBKDF2, compared in constant time.</summary>
internal static class SecretHash
{
    private const int Iterations = 50_000;
    private const int SaltLength = 16;
    private const int HashLength = 32;

    public static (byte[] Salt, byte[] Hash) Make(string secret)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltLength);
        return (salt, Derive(secret, salt));
    }

    public static bool Matches(string secret, byte[]? salt, byte[]? hash) =>
        salt != null && hash != null && CryptographicOperations.FixedTimeEquals(Derive(secret, salt), hash);

    private static byte[] Derive(string secret, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, Iterations, HashAlgorithmName.SHA256, HashLength);

    /// <summary>A secret as the game makes it: <see cref="ServicesApiContract.SecretBytes"/> random bytes in base64.</summary>
    public static bool IsWellFormed(string? secret)
    {
        const int bytesLength = ServicesApiContract.SecretBytes, textLength = (bytesLength + 2) / 3 * 4;
        if (secret is not { Length: textLength }) return false;
        Span<byte> bytes = stackalloc byte[bytesLength + 1];
        return Convert.TryFromBase64String(secret, bytes, out int written) && written == bytesLength;
    }
}
