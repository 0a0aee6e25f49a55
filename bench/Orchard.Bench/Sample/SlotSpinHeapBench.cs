// 1,000 spins of the real sample, headless: the dev server in this process, seeded (with Cheats
// the console's cheat field cycles a loss, a line win, a big win, a loss and a wheel, so every
// path of a spin comes round; without, the seeded spins alone), the program booted on a fresh
// data directory, logged in, machine 1 downloaded and entered from the lobby, then spins
// frame-stepped as a player plays them (a click on the spin button, frames until the reels
// landed, the lines and win were shown and any big-win box or wheel has closed). The setup prints
// the script heap (after full collections), the managed heap (after a full collection) and the
// live script handles (function handles and script-held objects) after the spins against before
// them, taken after a warm-up of at least 20 spins that played a wheel, and the script heap
// halfway. Goal: each under 5% growth; a figure to compare, so the run does not fail on it. The
// timed row is one more such spin.
//   ORCHARD_BENCH_SPINS=N changes the 1,000 (a short trial run).
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Orchard.Bench.Sample;

[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[MemoryDiagnoser]
public class SlotSpinHeapBench
{
    private const int Seed = 20270101;
    private const int WarmUp = 20, MaxWarmUp = 500;
    private static readonly string[] CheatCycle = { "lose", "win", "bigwin", "lose", "wheel" };
    private SampleSession _session = null!;
    private int _spun;

    [Params(false, true)]
    public bool Cheats { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        int spins = int.TryParse(Environment.GetEnvironmentVariable("ORCHARD_BENCH_SPINS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 1000;
        _session = SampleSession.Start(Seed, Cheats);
        _session.EnterMachine();
        // Warm-up: every path a seeded run takes once (the first wheel loads its configuration and art).
        int warm = 0;
        bool wheel = false;
        while (warm < WarmUp || (!wheel && warm < MaxWarmUp))
        {
            Spin();
            warm++;
            wheel |= _session.Eval<bool>("return Slot.result ~= nil and Slot.result.wheel == 1");
        }
        var before = Measure();
        long frames = 0;
        int wheels = 0, bigWins = 0, wins = 0, refused = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double halfway = 0;
        for (int i = 0; i < spins; i++)
        {
            // Halfway, the script heap alone: whether the growth flattens or keeps on.
            if (i == spins / 2) { watch.Stop(); halfway = Measure().Script; watch.Start(); }
            frames += Spin();
            if (_session.Eval<bool>("return Slot.result == nil")) refused++;
            if (_session.Eval<bool>("return Slot.result ~= nil and Slot.result.wheel == 1")) wheels++;
            if (_session.Eval<bool>("return Slot.result ~= nil and Slot.result.win >= Slot.BIG_WIN * Slot.spinBet")) bigWins++;
            else if (_session.Eval<bool>("return Slot.result ~= nil and Slot.result.win > 0")) wins++;
        }
        watch.Stop();
        var after = Measure();
        Console.WriteLine($"// cheats {(Cheats ? "on" : "off")}: {spins} spins after {warm} warm-up spins{(wheel ? " (a wheel among them)" : "")}: {frames} frames ({frames / (double)Math.Max(1, spins):0.0} a spin), "
                          + $"{watch.Elapsed.TotalSeconds:0.0} s; {wins} wins, {bigWins} big wins, {wheels} wheels, {refused} refused or dropped");
        Row("script heap (B)", before.Script, after.Script);
        Console.WriteLine($"//   halfway {halfway,14:N0}: {(halfway - before.Script) / before.Script * 100:0.00}% in the first half, {(after.Script - halfway) / before.Script * 100:0.00}% in the second");
        Row("managed heap (B)", before.Managed, after.Managed);
        Row("function handles", before.Functions, after.Functions);
        Row("script-held objects", before.Objects, after.Objects);
    }

    private (double Script, double Managed, double Functions, double Objects) Measure()
    {
        // Handles the script side dropped are released through finalizers and let go on the next frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _session.Step();
        double script = _session.Eval<double>("collectgarbage('collect') collectgarbage('collect') return collectgarbage('count') * 1024");
        double managed = GC.GetTotalMemory(true);
        var lua = _session.Lua;
        return (script, managed, lua.FunctionHandleCount, lua.LiveObjectCount);
    }

    private static void Row(string what, double before, double after)
    {
        double growth = before == 0 ? (after == 0 ? 0 : double.PositiveInfinity) : (after - before) / before * 100;
        Console.WriteLine($"// {what,-20} before {before,14:N0}  after {after,14:N0}  growth {growth,7:0.00}% ({(growth < 5 ? "under" : "over")} the 5% goal)");
    }

    private int Spin()
    {
        if (Cheats) _session.SetCheat(CheatCycle[_spun % CheatCycle.Length]);
        _spun++;
        return _session.SpinOnce();
    }

    [Benchmark]
    public int OneSpin() => Spin();

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();
}
