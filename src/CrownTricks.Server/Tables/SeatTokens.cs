using System.Security.Cryptography;
using System.Text;

namespace CrownTricks.Server.Tables;

/// <summary>
/// The random tokens that hold seats. A token is shown once, to the client that took the seat; the table keeps only
/// its hash, so a stored table gives nobody a seat.
/// </summary>
public static class SeatTokens
{
    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
        .Replace('+', '-').Replace('/', '_').TrimEnd('=');

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>True when <paramref name="token"/> hashes to <paramref name="hash"/>; compared in constant time.</summary>
    public static bool Matches(string? token, string hash)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 64 || string.IsNullOrEmpty(hash))
        {
            return false;
        }

        byte[] given = Encoding.ASCII.GetBytes(Hash(token));
        byte[] kept = Encoding.ASCII.GetBytes(hash);
        return CryptographicOperations.FixedTimeEquals(given, kept);
    }

    /// <summary>A new invite code: <see cref="Online.Contracts.TableHubNames.CodeLength"/> letters from the code alphabet.</summary>
    public static string NewCode()
    {
        string alphabet = Online.Contracts.TableHubNames.CodeAlphabet;
        var chars = new char[Online.Contracts.TableHubNames.CodeLength];
        for (int i = 0; i < chars.Length; i++)
        {
            chars[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        }

        return new string(chars);
    }
}
