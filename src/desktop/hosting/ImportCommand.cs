using System.Diagnostics;
using System.Runtime.InteropServices;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Scan.Import;

namespace SiteTour.Desktop.Hosting;

/// <summary>
/// The import command: a scan (PLY, OBJ, glTF) into a multiresolution model file beside the other models,
/// with a progress bar on the terminal and a summary line of what was made, how long it took and the
/// memory it peaked at.
/// </summary>
public static class ImportCommand
{
    /// <summary>Exit status 0 when the model was written, 1 on a problem with the source or the machine.</summary>
    public static int Run(string source, string? outputFolder, ImportOptions options)
    {
        if (!File.Exists(source))
        {
            Console.Error.WriteLine($"sitetour: no such file '{source}'");
            return 1;
        }
        var optimizer = MeshOptimizer.TryLoad(out string reason);
        if (optimizer == null)
        {
            Console.Error.WriteLine($"sitetour: import needs meshoptimizer: {reason}");
            return 1;
        }
        var folder = outputFolder ?? Path.GetDirectoryName(Path.GetFullPath(source))!;
        Directory.CreateDirectory(folder);
        var output = Path.Combine(folder, Path.GetFileNameWithoutExtension(source) + ".scan");
        // Ctrl+C or a kill ends the process without unwinding, so the half-written file is removed here; the
        // import's other working files have no name in the folder to begin with.
        void RemovePartial(PosixSignalContext _) => File.Delete(ScanFileWriter.PartialPathOf(output));
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RemovePartial);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RemovePartial);
        var clock = Stopwatch.StartNew();
        var bar = new ProgressBar(Console.Error, !Console.IsErrorRedirected);
        try
        {
            string stage = "";
            void Progress(string now, double fraction)
            {
                // Each stage leaves the last one's big arrays behind (the source's index list, a level's
                // lists): compacting them away between stages keeps the peak nearer what is live (at 20 M
                // triangles 1.1 GB instead of 1.25-1.35 GB).
                if (now != stage) CompactLargeArrays();
                stage = now;
                bar.Show(now, fraction);
            }
            var summary = ScanImporter.Import(source, output, options, optimizer, Progress, w => bar.Note("warning: " + w));
            bar.Finish();
            using var process = Process.GetCurrentProcess();
            Console.Out.WriteLine($"{Path.GetFileName(output)}: {summary.Clusters} clusters in {summary.Levels} levels "
                + $"({summary.TopTriangles} triangles at the coarsest){(summary.TextureSide > 0 ? $", texture stored from {summary.TextureSide} px down" : "")}, {summary.Bytes / 1048576.0:F1} MB, "
                + $"{clock.Elapsed.TotalSeconds:F1} s, peak memory {process.PeakWorkingSet64 / 1048576} MB");
            return 0;
        }
        catch (ContentException ex)
        {
            bar.Finish();
            Console.Error.WriteLine("sitetour: " + ex.Report);
            return 1;
        }
        catch (IOException ex)
        {
            bar.Finish();
            Console.Error.WriteLine($"sitetour: {ex.Message}");
            return 1;
        }
    }

    private static void CompactLargeArrays()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
    }

    /// <summary>One line redrawn in place on a terminal; on a pipe, a line per stage.</summary>
    private sealed class ProgressBar(TextWriter writer, bool terminal)
    {
        private const int Width = 30;
        private string _stage = "";
        private int _shown = -1;

        public void Show(string stage, double fraction)
        {
            int percent = (int)(System.Math.Clamp(fraction, 0, 1) * 100);
            if (stage == _stage && percent == _shown) return;
            bool newStage = stage != _stage;
            _stage = stage;
            _shown = percent;
            if (!terminal)
            {
                if (newStage) writer.WriteLine($"{percent,3}% {stage}");
                return;
            }
            int filled = percent * Width / 100;
            writer.Write($"\r[{new string('#', filled)}{new string('.', Width - filled)}] {percent,3}% {stage,-12}");
        }

        public void Note(string line)
        {
            if (terminal && _shown >= 0) writer.WriteLine();
            writer.WriteLine(line);
            _shown = -1;
        }

        public void Finish()
        {
            if (terminal && _shown >= 0) writer.WriteLine();
            _shown = -1;
        }
    }
}
