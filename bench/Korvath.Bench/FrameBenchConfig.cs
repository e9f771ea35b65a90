using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Korvath.Bench;

/// <summary>A short job (a few minutes for the whole suite) plus the per-component-call column.</summary>
public sealed class FrameBenchConfig : ManualConfig
{
    public FrameBenchConfig()
    {
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(6).WithIterationCount(15).WithId("Short"));
        AddColumn(new PerCallColumn(net: false), new PerCallColumn(net: true));
    }
}

/// <summary>
/// Nanoseconds per component call: gross, mean frame time / components; net, the same after subtracting the mean
/// frame time with 0 components (the fixed cost of a frame). Empty for the 0-component row, and the net figure also
/// when that row is missing from the run.
/// </summary>
public sealed class PerCallColumn(bool net) : IColumn
{
    public string Id => nameof(PerCallColumn) + (net ? ".Net" : ".Gross");

    public string ColumnName => net ? "net ns/call" : "ns/call";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => net
        ? "Frame time above the 0-component frame, divided by the number of components (ns)"
        : "Frame time divided by the number of components (ns)";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var components = Components(benchmarkCase);
        var report = summary[benchmarkCase];
        if (components <= 0 || report?.ResultStatistics is null)
        {
            return "-";
        }

        if (!net)
        {
            return Format(report.ResultStatistics.Mean / components);
        }

        var baseline = summary.Reports.FirstOrDefault(r => Components(r.BenchmarkCase) == 0
            && r.BenchmarkCase.Descriptor.Equals(benchmarkCase.Descriptor) && r.ResultStatistics is not null);
        if (baseline is null)
        {
            return "-";
        }

        return Format((report.ResultStatistics.Mean - baseline.ResultStatistics!.Mean) / components);
    }

    private static string Format(double nanoseconds) => nanoseconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    private static int Components(BenchmarkCase c) =>
        c.Parameters.Items.FirstOrDefault(p => p.Name == nameof(FrameBenchmark.Components))?.Value is int n ? n : -1;
}
