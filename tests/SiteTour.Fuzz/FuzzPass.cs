using System.Diagnostics;

namespace SiteTour.Fuzz;

/// <summary>What one input may cost: wall time and bytes allocated while the reader reads it.</summary>
internal sealed record FuzzBudget(TimeSpan Time, long Bytes)
{
    public static readonly FuzzBudget Default = new(TimeSpan.FromSeconds(1), 256L << 20);

    /// <summary>
    /// For readers that build whole scenes: what the largest scene a package may hold costs (100,000
    /// objects; a tour of 6,000 stops takes about 4 s and 1.5 GB allocated over its read, under 300 MB at
    /// its peak). An input that grows past the package budget must be stopped within this.
    /// </summary>
    public static readonly FuzzBudget LargestScene = new(TimeSpan.FromSeconds(5), 2048L << 20);

    /// <summary>This budget, or the reader's own where that is wider.</summary>
    public FuzzBudget AtLeast(FuzzBudget? own) =>
        own == null ? this : new(Time > own.Time ? Time : own.Time, System.Math.Max(Bytes, own.Bytes));
}

/// <summary>The outcome of a pass over one reader.</summary>
internal sealed class ReaderReport(string reader)
{
    public string Reader { get; } = reader;
    public int Inputs { get; set; }
    public int Accepted { get; set; }
    public int Refused { get; set; }
    public int Crashed { get; set; }
    public int OverTime { get; set; }
    public int OverMemory { get; set; }
    public double SlowestMs { get; set; }
    public long MostBytes { get; set; }

    /// <summary>One line per input that crashed or broke the budget.</summary>
    public List<string> Failures { get; } = new();
}

/// <summary>
/// Reads mutated inputs with one reader: the seeds as they are first, then mutations of them in turn,
/// all from a fixed random seed so a pass can be repeated exactly. Each input is read on its own thread,
/// timed and its allocations counted; a reader that does not come back is given up after
/// <see cref="GiveUpAfter"/> and its pass ends there.
/// </summary>
internal static class FuzzPass
{
    private static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(30);
    private const int StackBytes = 8 << 20; // as the main thread of a run

    public static ReaderReport Run(FuzzReader reader, Sandbox sandbox, int inputs, int seed, FuzzBudget budget, string? keepFailuresIn = null)
    {
        var report = new ReaderReport(reader.Name);
        budget = budget.AtLeast(reader.Budget);
        var seeds = reader.Seeds(sandbox.RepositoryRoot).Select(File.ReadAllBytes).ToList();
        var mutator = new Mutator(new Random(seed * 7919 + reader.Name.Sum(c => c)));
        for (int i = 0; i < inputs; i++)
        {
            var input = i < seeds.Count ? seeds[i] : mutator.Mutate(seeds[i % seeds.Count], reader.IsText, reader.SelfTemplate);
            var (result, error, elapsed, allocated, finished) = ReadOne(reader, sandbox, input);
            report.Inputs++;
            report.SlowestMs = System.Math.Max(report.SlowestMs, elapsed.TotalMilliseconds);
            report.MostBytes = System.Math.Max(report.MostBytes, allocated);
            string? failure = null;
            if (!finished) { report.OverTime++; failure = $"did not come back within {GiveUpAfter.TotalSeconds} s"; }
            else if (error != null) { report.Crashed++; failure = $"{error.GetType().Name}: {error.Message}"; }
            else
            {
                if (result == ReadResult.Accepted) report.Accepted++; else report.Refused++;
                if (elapsed > budget.Time) { report.OverTime++; failure = $"took {elapsed.TotalMilliseconds:0} ms"; }
                else if (allocated > budget.Bytes) { report.OverMemory++; failure = $"allocated {allocated >> 20} MB"; }
            }
            if (failure != null)
            {
                report.Failures.Add($"{reader.Name} input {i}: {failure}");
                if (keepFailuresIn != null)
                {
                    Directory.CreateDirectory(keepFailuresIn);
                    File.WriteAllBytes(Path.Combine(keepFailuresIn, $"{reader.Name.Replace(' ', '-')}-{i}.bin"), input);
                }
            }
            if (!finished) break;
        }
        return report;
    }

    private static (ReadResult Result, Exception? Error, TimeSpan Elapsed, long Allocated, bool Finished) ReadOne(FuzzReader reader, Sandbox sandbox, byte[] input)
    {
        ReadResult result = default;
        Exception? error = null;
        long allocated = 0;
        var clock = Stopwatch.StartNew();
        var worker = new Thread(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try { result = reader.Read(sandbox, input); }
            catch (Exception ex) { error = ex; }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }, StackBytes) { IsBackground = true, Name = "fuzz " + reader.Name };
        worker.Start();
        bool finished = worker.Join(GiveUpAfter);
        return (result, error, clock.Elapsed, allocated, finished);
    }
}
