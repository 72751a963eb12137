/*
 * Validates account input and hashes passwords, keeping no state of its own. The Check methods
 * return the accepted text or throw a BackendError with status 400, so callers should go on with
 * the returned value. Hash packs its parameters into one string that Verify takes apart again, so
 * the two must change together.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Flaglings.Backend.Accounts;

/// <summary>The server's own rules for e-mail addresses, user names and passwords, and the password hash.</summary>
internal static class Credentials
{
    public const int MinPassword = 6;
    public const int MaxPassword = 100;
    public const int MaxEmail = 254;
    /// <summary>
    /// Used for new hashes only; Verify reads the count from the stored text, so changing this
    /// leaves older hashes verifiable.
    /// </summary>
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const string Scheme = "pbkdf2-sha256";

    public static string CheckEmail(string? email)
    {
        var text = email?.Trim() ?? "";
        var at = text.IndexOf('@');
        var valid = text.Length is > 2 and <= MaxEmail
            && at > 0 && at == text.LastIndexOf('@') && at < text.Length - 1
            && text[(at + 1)..].Contains('.') && !text.EndsWith('.') && !text[(at + 1)..].StartsWith('.')
            && !text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or ',' or ';' or '"');
        if (!valid)
            throw new BackendError(400, 1005, "InvalidEmailAddress", "The e-mail address is not valid.");
        return text;
    }

    /// <summary>E-mail addresses and user names are unique without regard to case.</summary>
    public static string Key(string text) => text.ToLowerInvariant();

    public static string CheckPassword(string? password)
    {
        // Nothing is trimmed, so spaces count, and Length counts UTF-16 units.
        if (password is null || password.Length < MinPassword || password.Length > MaxPassword)
            throw new BackendError(400, 1008, "InvalidPassword", $"The password must have {MinPassword} to {MaxPassword} characters.");
        return password;
    }

    public static string CheckUsername(string? username)
    {
        var text = username ?? "";
        if (text.Length is < 3 or > 20 || !text.All(char.IsAsciiLetterOrDigit))
            throw new BackendError(400, 1000, "InvalidUsername", "The user name must have 3 to 20 letters or digits.");
        return text;
    }

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        // Base64 never contains '$', so splitting on it gives back exactly four parts.
        return string.Create(CultureInfo.InvariantCulture, $"{Scheme}${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }

    public static bool Verify(string password, string? stored)
    {
        var parts = stored?.Split('$');
        // A null, differently shaped or other-scheme value counts as a mismatch rather than an
        // error.
        if (parts is not { Length: 4 } || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations))
            return false;
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        // The comparison time does not reveal how many leading bytes matched.
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
