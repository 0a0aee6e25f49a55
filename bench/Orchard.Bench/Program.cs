// Benchmarks: each compares our code with a peer or a limit in the same run.
//   Orchard.Bench [BenchmarkDotNet options]   the in-process benchmarks (--filter '*Frame*')
//   Orchard.Bench cold-start [options]        fresh-process start-up against unzip (see ColdStart)
//   Orchard.Bench downloads [--samples N]     a pack download against curl, md5sum and unzip, alternating
//   Orchard.Bench slot-spins [--spins N]      heaps and script handles after 1,000 slot spins against before
using BenchmarkDotNet.Running;
using Orchard.Bench;
using Orchard.Bench.Boot;
using Orchard.Bench.Downloads;

if (args.Length > 0 && args[0] == ColdStart.Command)
    return ColdStart.Run(args[1..]);
if (args.Length > 0 && args[0] == PackDownloadBench.Command)
    return PackDownloadBench.Run(args[1..]);
if (args.Length > 0 && args[0] == Orchard.Bench.Slot.SlotSpinsBench.Command)
    return Orchard.Bench.Slot.SlotSpinsBench.Run(args[1..]);
if (args.Length > 0 && args[0] == Orchard.Bench.WebViewBench.WebViewBench.Command)
    return Orchard.Bench.WebViewBench.WebViewBench.Run(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, BenchConfig.Create());
return 0;

public partial class Program { }
