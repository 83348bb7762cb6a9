using Npgsql;

namespace SiteTour.Statistics.Fleet;

/// <summary>
/// The fleet server as settings name it: a <c>postgresql://user@host:port/database</c> address or a plain
/// connection string. Passwords belong in the kiosk user's password file (~/.pgpass) or PGPASSWORD, not in a
/// settings file every visitor-facing machine carries; one given in the address still works, with a warning.
/// </summary>
public static class ServerAddress
{
    /// <summary>The connection string, or null with the reason it cannot be used.</summary>
    public static (string? ConnectionString, string? Problem, bool HasPassword) Parse(string address)
    {
        try
        {
            var builder = address.Contains("://", StringComparison.Ordinal) ? FromUri(address) : new NpgsqlConnectionStringBuilder(address);
            builder.Timeout = Math.Min(builder.Timeout, 10);
            builder.ApplicationName ??= "sitetour";
            return (builder.ConnectionString, null, !string.IsNullOrEmpty(builder.Password));
        }
        catch (Exception ex) when (ex is ArgumentException or UriFormatException or FormatException or KeyNotFoundException)
        {
            return (null, "the fleet server address is not a postgresql:// address or connection string", false);
        }
    }

    /// <summary>The address without any password, for log lines and reports.</summary>
    public static string Redacted(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        return $"{builder.Host}:{builder.Port}/{builder.Database}";
    }

    private static NpgsqlConnectionStringBuilder FromUri(string address)
    {
        var uri = new Uri(address);
        if (uri.Scheme is not ("postgresql" or "postgres")) throw new UriFormatException();
        var builder = new NpgsqlConnectionStringBuilder { Host = uri.Host, Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port };
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0) builder.Database = database;
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2) builder.Password = Uri.UnescapeDataString(parts[1]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            builder[Uri.UnescapeDataString(kv[0])] = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
        }
        return builder;
    }
}
