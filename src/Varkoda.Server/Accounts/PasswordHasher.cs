/*
 * Hash packs scheme, iteration count, salt and derived key into one string split by dollar signs,
 * and Verify reads the count and salt back to repeat the derivation.
 */
using System.Security.Cryptography;
using System.Text;

namespace Varkoda.Server.Accounts;

/// <summary>PBKDF2-HMAC-SHA256; the stored form carries its iteration count so it can be raised later.</summary>
public sealed class PasswordHasher(int iterations)
{
    private const string Scheme = "pbkdf2-sha256";

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);
        // Base64 has no dollar sign, so splitting yields exactly the four parts Verify expects.
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public bool Verify(string password, string stored, out bool needsRehash)
    {
        needsRehash = false;
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var n) || n <= 0) return false;
        byte[] salt, expected;
        try { salt = Convert.FromBase64String(parts[2]); expected = Convert.FromBase64String(parts[3]); }
        catch (FormatException) { return false; }
        // Uses the stored count, not the configured one, so older hashes still verify after the
        // setting is raised.
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, n, HashAlgorithmName.SHA256, expected.Length);
        var ok = CryptographicOperations.FixedTimeEquals(actual, expected);
        // With iterations at 200,000, a correct password stored at 100,000 asks for a rehash; a
        // wrong one never does.
        needsRehash = ok && n < iterations;
        return ok;
    }
}
