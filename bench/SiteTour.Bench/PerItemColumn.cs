/*
 * Adds a column to the benchmark summary that turns a frame's mean time into a cost per item. For
 * each row it looks up the row of the same method whose size parameter is 0, subtracts that mean
 * and divides by the row's own size.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace SiteTour.Bench;

/// <summary>
/// Cost per item of a benchmark whose size parameter counts items: (mean at N − mean at 0) / N, the
/// case with 0 items of the same method being the empty baseline.
/// </summary>
public sealed class PerItemColumn(string parameter, string columnName) : IColumn
{
    public string Id => nameof(PerItemColumn) + "." + parameter;
    public string ColumnName => columnName;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => $"(Mean at {parameter} = N - Mean at {parameter} = 0) / N";

    public bool IsAvailable(Summary summary) => true;

    /// <summary>
    /// Returning false marks the value as not being a default, whatever the row holds.
    /// </summary>
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        int n = Convert.ToInt32(benchmarkCase.Parameters[parameter], System.Globalization.CultureInfo.InvariantCulture);
        double? mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        // Rows are matched by method and this one parameter, so the first report with 0 items
        // wins.
        var empty = summary.Reports.FirstOrDefault(r =>
            r.BenchmarkCase.Descriptor.WorkloadMethod == benchmarkCase.Descriptor.WorkloadMethod &&
            Convert.ToInt32(r.BenchmarkCase.Parameters[parameter], System.Globalization.CultureInfo.InvariantCulture) == 0);
        double? emptyMean = empty?.ResultStatistics?.Mean;
        // The zero row itself, and rows where either run gave no statistics, show a dash.
        if (n <= 0 || mean == null || emptyMean == null) return "-";
        // Means are in nanoseconds: 5000 at 100 items and 1000 at 0 give 40.0 ns. The style
        // argument does not change the unit.
        double perItemNs = (mean.Value - emptyMean.Value) / n;
        return perItemNs.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ns";
    }
}
