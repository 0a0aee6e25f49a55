// The job a benchmark class runs under unless it declares its own: a fixed 15 measured iterations
// after 5 warm-up ones, so two runs are comparable, with the spread (standard deviation, min, max,
// and the ratio's deviation against the baseline) printed beside each mean.
//
// The shared job is an assembly attribute whose job is marked as the default: a class's own job
// attribute replaces it. Given to the runner's global configuration instead, its counts would be
// applied over every class's own job as well.
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

[assembly: Orchard.Bench.SharedJob]

namespace Orchard.Bench;

public static class BenchConfig
{
    /// <summary>Measured iterations after warm-up; fewer made 2x swings between runs look like gains.</summary>
    public const int Iterations = 15;

    public static readonly Job FifteenIterations = Job.Default
        .WithWarmupCount(5)
        .WithIterationCount(Iterations)
        .WithId("Fifteen");

    public static IConfig Create() => DefaultConfig.Instance
        .AddColumn(StatisticColumn.StdDev, StatisticColumn.Min, StatisticColumn.Median, StatisticColumn.Max,
            BaselineRatioColumn.RatioStdDev);
}

/// <summary>Gives every class without a job of its own the shared job.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class SharedJobAttribute : Attribute, IConfigSource
{
    public IConfig Config { get; } = ManualConfig.CreateEmpty().AddJob(BenchConfig.FifteenIterations.AsDefault());
}
