// A list of 100,000 rows in a 720-unit window with eleven recycled 80-unit rows, each holding a
// label that the script's fill callback sets: the pointer drags it 40 units a frame for 600 frames
// and lets go, and the fling runs out. The peer is a toolkit grid of the same eleven rows in the
// same window, dragged alike: the same toolkit work without recycling or script calls. A third row
// runs the list with a callback that leaves the label alone, to show the label's share.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Bench.Widgets;

[MemoryDiagnoser]
public class ListScrollBench
{
    private const int DragFrames = 600, FlingFrames = 120, Rows = 11, RowHeight = 80, Window = 720, Step = 40;
    private const int FramesPerPass = 1 + DragFrames + 1 + FlingFrames;

    private sealed class Scene : WidgetBenchScene
    {
        public SceneObject ListObject = null!;
        public ScrollView Scroll = null!;
        public UISwapScrollView? List;
    }

    private Scene _list = null!, _grid = null!, _unlabelled = null!;
    private static readonly Vector2 Start = new(640, 360);

    [GlobalSetup]
    public void Setup()
    {
        _list = Build(recycling: true);
        _grid = Build(recycling: false);
        _unlabelled = Build(recycling: true, setLabel: false);
        foreach (var s in new[] { _list, _grid, _unlabelled }) Pass(s);
        // One measured pass of each, untimed: what stays alive and what is allocated.
        int before = Descendants(_list.ListObject);
        _list.Lua.DoString("CALLS = 0");
        long listBytes = Allocated(() => Pass(_list));
        int calls = (int)_list.Lua.Eval<double>("return CALLS");
        long gridBytes = Allocated(() => Pass(_grid));
        int after = Descendants(_list.ListObject);
        // A row's name and its label's text are new strings; the reset at the start refills all eleven.
        Console.WriteLine($"// objects under the list: {before} before a pass, {after} after (rows {Rows} x 2); rows filled per pass: {calls}; lastRealIndex after a pass: {_list.List!.lastRealIndex}");
        Console.WriteLine($"// managed bytes per pass: list {listBytes}, grid {gridBytes}; list beyond the grid per filled row: {(calls == 0 ? 0 : (listBytes - gridBytes) / calls)}");
    }

    private static long Allocated(Action a)
    {
        long b = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - b;
    }

    private static int Descendants(SceneObject o)
    {
        int n = 0;
        foreach (var c in o.Transform.Children) n += 1 + Descendants(c.SceneObject);
        return n;
    }

    private static Scene Build(bool recycling, bool setLabel = true)
    {
        var s = new Scene();
        s.Open("orchard-bench-list-", rootPanel: true);
        var root = s.Root;
        var font = new FontAsset("DejaVuSans", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), false);

        var listObject = new SceneObject(s.World, "List");
        listObject.Transform.SetParent(root.Transform, false);
        var panel = listObject.AddComponent<Panel>();
        panel.Clipping = Clipping.HardClip;
        panel.BaseClipRegion = new Vector4(0, 0, 600, Window);
        s.Scroll = listObject.AddComponent<ScrollView>();
        s.Scroll.Movement = Movement.Vertical;
        s.Scroll.SmoothDragStart = false;
        for (int k = 0; k < Rows; k++)
        {
            var row = new SceneObject(s.World, "row" + k);
            row.Transform.SetParent(listObject.Transform, false);
            row.Transform.LocalPosition = new Vector3(0, -RowHeight * k, 0);
            row.AddComponent<Sprite>().SetDimensions(560, RowHeight - 4);
            row.AddComponent<BoxCollider>().Size = new Vector3(560, RowHeight, 0);
            row.AddComponent<DragScrollView>();
            var labelObject = new SceneObject(s.World, "label");
            labelObject.Transform.SetParent(row.Transform, false);
            var label = labelObject.AddComponent<Label>();
            label.Font = font;
            label.FontSize = 22;
            label.SetDimensions(400, 40);
            label.Text = "Row " + k;
        }
        if (recycling)
        {
            s.List = listObject.AddComponent<UISwapScrollView>();
            s.List.rowSpacing = RowHeight;
            s.List.maxIndex = 99_999;
            s.Lua.DoString("""
                CALLS = 0
                LABELS = {}
                function onFill(item, i)
                  CALLS = CALLS + 1
                  local label = LABELS[item]
                  if not label then
                    label = Extension.XObject.Find(item, 'label'):GetComponent('Label')
                    LABELS[item] = label
                  end
                  label.Text = 'Row ' .. i
                end
                function onCount(item, i) CALLS = CALLS + 1 end
                """);
            s.List.onInitializeItem = s.Lua.GetFunction(setLabel ? "onFill" : "onCount");
        }
        else
        {
            var grid = listObject.AddComponent<Grid>();
            grid.Arrangement = GridArrangement.Vertical;
            grid.CellHeight = RowHeight;
        }
        s.ListObject = listObject;
        s.World.Step(1 / 60.0);
        s.World.Step(1 / 60.0);
        return s;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var s in new[] { _list, _grid, _unlabelled }) s.Dispose();
    }

    // Back to the top, press, drag 40 units a frame, let go, and let the fling run out.
    private static void Pass(Scene s)
    {
        if (s.List is not null) s.List.ResetChildPositions();
        else s.Scroll.ResetPosition();
        var input = s.World.Input;
        var at = Start;
        input.ReportMouse(at, 1);
        s.World.Step(1 / 60.0);
        for (int f = 0; f < DragFrames; f++)
        {
            at.Y += Step;
            input.ReportMouse(at, 1);
            s.World.Step(1 / 60.0);
        }
        input.ReportMouse(at, 0);
        s.World.Step(1 / 60.0);
        for (int f = 0; f < FlingFrames; f++) s.World.Step(1 / 60.0);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerPass, Description = "frame: toolkit grid of 11 rows dragged and flung")]
    public void GridOfElevenRows() => Pass(_grid);

    [Benchmark(OperationsPerInvoke = FramesPerPass, Description = "frame: 100,000-row list on 11 recycled rows dragged and flung")]
    public void RecyclingList() => Pass(_list);

    [Benchmark(OperationsPerInvoke = FramesPerPass, Description = "frame: the same list, the fill callback only counting (label untouched)")]
    public void RecyclingListLabelUntouched() => Pass(_unlabelled);
}
