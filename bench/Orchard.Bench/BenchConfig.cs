// The job every benchmark class runs under unless it names its own: a fixed 15 measured iterations
// after warm-up, so two runs are comparable, with the spread (standard deviation, min, max, and
// the ratio's deviation against the baseline) printed beside each mean.
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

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
        .AddJob(FifteenIterations.AsDefault())
        .AddColumn(StatisticColumn.StdDev, StatisticColumn.Min, StatisticColumn.Median, StatisticColumn.Max,
            BaselineRatioColumn.RatioStdDev);
}
