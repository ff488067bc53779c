using System.Security.Cryptography;
using System.Text;

namespace Palabras.Server;

/// <summary>
/// Player ids and their secret tokens. A token is the player's id, a dot and 256 random bits in
/// base64url; the server keeps only its SHA-256, which for a random secret of that size is as good
/// as any slower hash, and compares hashes in constant time.
/// </summary>
public static class Tokens
{
    public const int IdLength = 32;
    private const int SecretBytes = 32;
    private const int SecretLength = 43;

    public static string NewPlayerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(IdLength / 2));

    public static string NewToken(string playerId) => playerId + "." + Base64Url(RandomNumberGenerator.GetBytes(SecretBytes));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The player id a well-formed token names, or null for anything else.</summary>
    public static string? PlayerOf(string? token)
    {
        if (token is null || token.Length != IdLength + 1 + SecretLength || token[IdLength] != '.')
            return null;
        for (var i = 0; i < token.Length; i++)
        {
            var c = token[i];
            var ok = i < IdLength ? char.IsAsciiHexDigitLower(c) || char.IsAsciiDigit(c)
                : i == IdLength || char.IsAsciiLetterOrDigit(c) || c is '-' or '_';
            if (!ok)
                return null;
        }

        return token[..IdLength];
    }

    public static bool IsPlayerId(string? id) => id is { Length: IdLength } && id.All(c => char.IsAsciiDigit(c) || char.IsAsciiHexDigitLower(c));

    /// <summary>Whether <paramref name="token"/> hashes to <paramref name="storedHash"/>, in time that does not depend on where they differ.</summary>
    public static bool Matches(string token, string storedHash)
    {
        var given = Encoding.ASCII.GetBytes(Hash(token));
        var stored = Encoding.ASCII.GetBytes(storedHash);
        return CryptographicOperations.FixedTimeEquals(given, stored);
    }

    /// <summary>The token of an "Authorization: Bearer …" header, or null.</summary>
    public static string? FromHeader(string? header)
    {
        const string Scheme = "Bearer ";
        if (header is null || !header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
            return null;
        return header[Scheme.Length..].Trim();
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
