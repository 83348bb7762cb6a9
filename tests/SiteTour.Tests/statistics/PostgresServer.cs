/*
 * Runs a throwaway PostgreSQL server for tests. Start creates a data folder with initdb, launches
 * postgres on a loopback port and polls with real connections until one opens, so a returned
 * server already accepts clients. NewDatabase then gives a test its own database as a connection
 * string, and Dispose stops the process before deleting the folder. Missing is to be checked
 * first, because Start throws when no server binary is found.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace SiteTour.Tests.Statistics;

/// <summary>
/// A real PostgreSQL server of the machine's own installation, started in a temporary data folder on a free
/// loopback port and stopped (and its folder removed) at the end. The server refuses to run as root, so
/// under root it runs as the installation's "postgres" user. Null <see cref="Start"/> says why there is none.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    private readonly string _folder;
    private readonly Process _process;

    private readonly string _bin;
    private readonly bool _root;

    private PostgresServer(string folder, Process process, int port, string bin, bool root)
    {
        _bin = bin;
        _root = root;
        _folder = folder;
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>
    /// The user name matches the superuser that initdb creates in Start, and its trust
    /// authentication makes a password unnecessary. Without pooling, closing a connection really
    /// ends its server session.
    /// </summary>
    public string ConnectionString(string database = "postgres") =>
        $"Host=127.0.0.1;Port={Port};Username=sitetour;Database={database};Pooling=false;Timeout=5";

    /// <summary>Why no server could be started (no server binary installed), or null.</summary>
    public static string? Missing => FindBin() == null ? "PostgreSQL's server is not installed (Debian package postgresql)" : null;

    public static PostgresServer Start()
    {
        var bin = FindBin() ?? throw new InvalidOperationException(Missing);
        var folder = Path.Combine(Path.GetTempPath(), "sitetour-pg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        bool root = Environment.IsPrivilegedProcess;
        // Under root, initdb runs as postgres and must create the data folder inside this one, so
        // the owner changes first.
        if (root) Run("chown", $"postgres \"{folder}\"");
        RunAs(root, Path.Combine(bin, "initdb"), $"-D \"{folder}/data\" -U sitetour --auth=trust --no-sync -E UTF8 --locale=C");
        int port = FreePort();
        // The Unix socket goes into the temporary folder too. Crash durability is given up for
        // speed, since the data is deleted at the end.
        var start = Command(root, Path.Combine(bin, "postgres"),
            $"-D \"{folder}/data\" -p {port} -k \"{folder}\" -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off");
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        var process = Process.Start(start)!;
        // No handler uses these lines; reading them keeps a full pipe from blocking the server.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var server = new PostgresServer(folder, process, port, bin, root);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            // Connecting fails while the server is still starting. The filter retries only before
            // the deadline and while the process lives; otherwise the connection's own exception
            // reaches the caller.
            try
            {
                using var c = new NpgsqlConnection(server.ConnectionString());
                c.Open();
                return server;
            }
            catch (Exception) when (DateTime.UtcNow < deadline && !process.HasExited)
            {
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>A fresh database on this server, for one test.</summary>
    public string NewDatabase()
    {
        // Hex may begin with a digit, which an unquoted SQL name may not, hence the leading
        // letter. Lower case also survives SQL's case folding.
        var name = "t" + Guid.NewGuid().ToString("N")[..12];
        using var c = new NpgsqlConnection(ConnectionString());
        c.Open();
        using var command = new NpgsqlCommand($"CREATE DATABASE {name}", c);
        command.ExecuteNonQuery();
        return ConnectionString(name);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // The fast shutdown, without waiting for clients.
            try { RunAs(_root, Path.Combine(_bin, "pg_ctl"), $"-D \"{_folder}/data\" stop -m fast -w"); }
            catch (InvalidOperationException) { }
            // A failing pg_ctl is swallowed above, so this wait and the kill are the fallback.
            if (!_process.WaitForExit(10_000)) _process.Kill();
        }
        _process.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root).OrderByDescending(d => d, StringComparer.Ordinal)
            .Select(d => Path.Combine(d, "bin")).FirstOrDefault(b => File.Exists(Path.Combine(b, "postgres")));
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port; the listener must stop before the server can
        // bind it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static ProcessStartInfo Command(bool root, string program, string arguments) => root
        ? new ProcessStartInfo("runuser", $"-u postgres -- \"{program}\" {arguments}") { UseShellExecute = false }
        : new ProcessStartInfo(program, arguments) { UseShellExecute = false };

    private static void RunAs(bool root, string program, string arguments)
    {
        var info = Command(root, program, arguments);
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        using var p = Process.Start(info)!;
        // Both streams are drained at once, since a child blocked on a full pipe would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} failed: {error} {output.Result}");
    }

    private static void Run(string program, string arguments) => RunAs(false, program, arguments);

}
