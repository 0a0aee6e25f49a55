// The slot draws won lines from its own table of paylines; the server pays by its data file. The
// two must be the same lines in the same order, or a drawn line would not be the one paid.
using Orchard.DevServer.Game;

namespace Orchard.Desktop.Tests.Sample;

public sealed class SlotLinesTests
{
    [Fact]
    public void The_packs_paylines_are_the_servers_paylines()
    {
        using var scene = TestScene.Create().WithLua();
        string file = Path.Combine(SampleContent.Source, "packs", "orchard_machine", "scripts", "SlotLines.lua");
        scene.Run(File.ReadAllText(file));
        string client = scene.Eval<string>("""
            local out = {}
            for i, rows in ipairs(SlotLines.lines) do out[i] = table.concat(rows, ",") end
            return table.concat(out, " ")
            """)!;
        string server = string.Join(" ", MachineData.Default.Paylines.Select(rows => string.Join(",", rows)));
        Assert.Equal(server, client);
        Assert.Equal(MachineData.Default.Rows, scene.Eval<int>("return #SlotLines.rowY"));
        Assert.Equal(MachineData.Default.Reels, scene.Eval<int>("return #SlotLines.reelX"));
    }
}
