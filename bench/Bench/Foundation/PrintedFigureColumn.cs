/*
 * Reads a benchmark's figure back from the text its runs wrote to standard output and shows it in
 * the summary table. For each case GetValue asks Figure for the number; Figure scans the captured
 * lines for the key, keeps the tail that belongs to the measured runs and reduces it to a median
 * or a maximum. With the ratio switched on, Figure runs a second time for the baseline case of the
 * same logical group. The key must match the printed text exactly, and the value is parsed and
 * shown in the invariant culture.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Foundation;

/// <summary>
/// A column of a figure that each measured run of a benchmark prints as a line "// key: value" (in
/// milliseconds), for a benchmark whose figure is not its own running time; optionally with its ratio
/// to the baseline's figure of the same parameters.
/// </summary>
sealed class PrintedFigureColumn : IColumn
{
    public enum Aggregate { Median, Max }

    readonly string _key;
    readonly Aggregate _aggregate;
    readonly bool _baselineRatio;

    public PrintedFigureColumn(string key, string name, string legend, Aggregate aggregate = Aggregate.Median, bool baselineRatio = false)
    {
        _key = key;
        ColumnName = name;
        Legend = legend + (baselineRatio ? ", and its ratio to the baseline's" : "");
        _aggregate = aggregate;
        _baselineRatio = baselineRatio;
    }

    /// <summary>
    /// Built from the column name, not the key, because several columns may read the same key with
    /// different aggregates; columns of one configuration therefore need different names.
    /// </summary>
    public string Id => nameof(PrintedFigureColumn) + "." + ColumnName;
    public string ColumnName { get; }
    public string Legend { get; }
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        double? figure = Figure(summary, benchmarkCase);
        if (figure == null) return "?";
        string text = figure.Value.ToString("F3", CultureInfo.InvariantCulture) + " ms";
        if (!_baselineRatio) return text;
        var baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
        double? anchor = baseline == null ? null : Figure(summary, baseline);
        // A figure of 3 against a baseline of 1.5 shows "3.000 ms (2.00x)". A missing or zero
        // baseline figure leaves the ratio out, which also avoids dividing by zero.
        return anchor is > 0 ? text + " (" + (figure.Value / anchor.Value).ToString("F2", CultureInfo.InvariantCulture) + "x)" : text;
    }

    /// <summary>The printed values of the measured runs: the last ones printed, one per measured run.</summary>
    double? Figure(Summary summary, BenchmarkCase benchmarkCase)
    {
        var report = summary[benchmarkCase];
        if (report == null) return null;
        string prefix = "// " + _key + ": ";
        var printed = new List<double>();
        foreach (var result in report.ExecuteResults)
            foreach (var line in result.StandardOutput)
                if (line.StartsWith(prefix, StringComparison.Ordinal) &&
                    double.TryParse(line.AsSpan(prefix.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                    printed.Add(v);
        int measured = report.AllMeasurements.Count(m => m.IterationMode == IterationMode.Workload && m.IterationStage == IterationStage.Actual);
        if (measured == 0 || printed.Count < measured) return null;
        // Warm-up runs print the same line earlier, so only the tail counts: with 21 values and 15
        // measured runs, indexes 6 to 20 are kept. This relies on each run printing the key once.
        var values = printed.GetRange(printed.Count - measured, measured);
        values.Sort();
        // With an even count this takes the upper of the two middle values, not their mean: index
        // 2 of 4.
        return _aggregate == Aggregate.Max ? values[^1] : values[values.Count / 2];
    }

    public override string ToString() => ColumnName;
}
