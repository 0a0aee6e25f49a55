// 1,000 spins of the machine pack's slot screen, headless and frame-stepped (a click on the spin
// button, the answer the next frame from a cycle of losses, line wins, a big win and a wheel):
// the script heap, the managed heap and the live script handles after the spins against before
// them, each after a full collection. Goal: each grows by under 5%. The peer is the same screen
// before the spins, measured after 20 warm-up spins in the same process.
//   Orchard.Bench slot-spins [--spins N]
using System.Globalization;

namespace Orchard.Bench.Slot;

public static class SlotSpinsBench
{
    public const string Command = "slot-spins";

    public static int Run(string[] args)
    {
        int spins = 1000;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--spins") spins = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        using var slot = new SlotScreenScene();
        for (int i = 0; i < 20; i++) slot.SpinOnce();
        var before = Measure(slot);
        long frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < spins; i++) frames += slot.SpinOnce();
        watch.Stop();
        var after = Measure(slot);
        Console.WriteLine($"{spins} spins, {frames} frames ({frames / (double)spins:0.0} a spin), {watch.Elapsed.TotalSeconds:0.0} s");
        bool ok = true;
        ok &= Row("script heap", before.Script, after.Script, "B");
        ok &= Row("managed heap", before.Managed, after.Managed, "B");
        ok &= Row("live script handles", before.Handles, after.Handles, "");
        Console.WriteLine(ok ? "goal met: every figure grew by under 5%" : "goal missed: a figure grew by 5% or more");
        return ok ? 0 : 1;
    }

    private static (double Script, double Managed, double Handles) Measure(SlotScreenScene slot)
    {
        double script = slot.ScriptHeapBytes();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (script, GC.GetTotalMemory(true), slot.LiveHandles());
    }

    private static bool Row(string what, double before, double after, string unit)
    {
        double growth = before == 0 ? (after == 0 ? 0 : double.PositiveInfinity) : (after - before) / before * 100;
        Console.WriteLine($"{what,-20} before {before,14:N0} {unit,-1}  after {after,14:N0} {unit,-1}  growth {growth,7:0.00}%");
        return growth < 5;
    }
}
