using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace SiteTour.Desktop.Kiosk;

/// <summary>
/// The operator PIN as a settings file keeps it: salted and stretched (PBKDF2-SHA256), never the digits
/// themselves, since the file sits on a machine in a public gallery. <c>sitetour pin 4711</c> prints the form.
/// </summary>
public static class OperatorPin
{
    private const string Scheme = "pbkdf2-sha256";
    private const int Iterations = 200_000;

    public static string Hash(string pin)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Derive(pin, salt, Iterations);
        return string.Join(':', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>True when <paramref name="stored"/> is in the hashed form.</summary>
    public static bool IsWellFormed(string stored) => TryParse(stored, out _, out _, out _);

    public static bool Matches(string pin, string stored)
    {
        if (!TryParse(stored, out int iterations, out var salt, out var expected)) return false;
        return CryptographicOperations.FixedTimeEquals(Derive(pin, salt, iterations), expected);
    }

    private static byte[] Derive(string pin, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(pin), salt, iterations, HashAlgorithmName.SHA256, 32);

    private static bool TryParse(string stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = hash = [];
        var parts = stored.Split(':');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations) || iterations is < 10_000 or > 10_000_000) return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        return salt.Length >= 8 && hash.Length == 32;
    }
}
