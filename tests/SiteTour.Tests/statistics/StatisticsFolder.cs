namespace SiteTour.Tests.Statistics;

/// <summary>A temporary folder for a test's databases, removed at the end.</summary>
public sealed class StatisticsFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "sitetour-stats-" + Guid.NewGuid().ToString("N")[..8]);

    public StatisticsFolder() => Directory.CreateDirectory(Root);

    public string File(string name) => Path.Combine(Root, name);

    /// <summary>Waits (at most <paramref name="seconds"/>) until the condition holds; false if it never did.</summary>
    public static bool Eventually(Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
