// One cell dragged by the pointer across an 8 x 8 swap board for 600 frames on a path that crosses
// every cell: each frame the toolkit routes the pointer's movement to the cell, which moves and is
// tested against the 64 cells; the script hears every change of hover target. The peer is the same
// scene and the same pointer path with no board: the dragged widget only follows the pointer.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Bench.Widgets;

[ShortRunJob]
[MemoryDiagnoser]
public class DragBoardBench
{
    private const int Frames = 600, Side = 8, Spacing = 80, Cell = 70;

    private sealed class Scene : WidgetBenchScene
    {
        public Transform Dragged = null!;
    }

    private Scene _board = null!, _plain = null!;
    private readonly Vector2[] _path = new Vector2[Frames];
    private Vector2 _start;

    [GlobalSetup]
    public void Setup()
    {
        _board = Build(withBoard: true);
        _plain = Build(withBoard: false);
        // A serpentine through every cell's centre, cut into 600 equal steps, in screen pixels.
        var points = new List<Vector2>();
        for (int row = 0; row < Side; row++)
            for (int k = 0; k < Side; k++)
                points.Add(ScreenOf(CellHome(row * Side + (row % 2 == 0 ? k : Side - 1 - k))));
        float length = 0;
        for (int i = 1; i < points.Count; i++) length += Vector2.Distance(points[i - 1], points[i]);
        for (int f = 0; f < Frames; f++) _path[f] = PointAt(points, length * (f + 1) / Frames);
        _start = points[0];
        // The pointer goes down on the first cell and stays down: every run is one pass of the path.
        foreach (var s in new[] { _board, _plain })
        {
            s.World.Input.ReportMouse(_start, 1);
            s.World.Step(1 / 60.0);
        }
        DragAcrossBoard();
        double calls = _board.Lua.Eval<double>("return CALLS");
        Console.WriteLine($"// script calls in one pass: {calls}; hover changes on the path: {HoverChanges()}");
    }

    private static Vector3 CellHome(int i) => new((i % Side - Side / 2 + 0.5f) * Spacing, ((Side / 2 - 0.5f) - i / Side) * Spacing, 0);

    private static Vector2 ScreenOf(Vector3 local) => new(640 + local.X, 360 + local.Y);

    private static Vector2 PointAt(List<Vector2> points, float distance)
    {
        for (int i = 1; i < points.Count; i++)
        {
            float d = Vector2.Distance(points[i - 1], points[i]);
            if (distance <= d) return Vector2.Lerp(points[i - 1], points[i], distance / d);
            distance -= d;
        }
        return points[^1];
    }

    private static Scene Build(bool withBoard)
    {
        var s = new Scene();
        s.Open("orchard-bench-drag-", rootPanel: true);
        var root = s.Root;
        var board = new SceneObject(s.World, "Board");
        board.Transform.SetParent(root.Transform, false);
        for (int i = 0; i < Side * Side; i++)
        {
            var cell = new SceneObject(s.World, "cell" + i);
            cell.Transform.SetParent(board.Transform, false);
            cell.Transform.LocalPosition = CellHome(i);
            var sprite = cell.AddComponent<Sprite>();
            sprite.SetDimensions(Cell, Cell);
            sprite.Depth = i;
            cell.AddComponent<BoxCollider>().Size = new Vector3(Cell, Cell, 0);
            if (withBoard) cell.AddComponent<UIDragItem>();
            else if (i == 0) cell.AddComponent<UIBaseDrag>();
        }
        if (withBoard)
        {
            var swap = board.AddComponent<UIDragSwapItem>();
            s.Lua.DoString("CALLS = 0 function onSwap(kind, a, b) CALLS = CALLS + 1 end");
            swap.callback = s.Lua.GetFunction("onSwap");
        }
        s.Dragged = board.Transform.GetChild(0);
        s.World.Step(1 / 60.0);
        return s;
    }

    // The hover target of each frame of a pass (and of its jump back), computed apart from the
    // widgets: a change is one script call.
    private int HoverChanges()
    {
        int changes = 0, last = int.MinValue;
        var home = CellHome(0);
        foreach (var at in _path)
        {
            var p = home + new Vector3(at - _start, 0);
            int target = -1;
            for (int i = 1; i < Side * Side; i++)
            {
                var c = CellHome(i);
                if (MathF.Abs(p.X - c.X) * 2 < Cell && MathF.Abs(p.Y - c.Y) * 2 < Cell) { target = i; break; }
            }
            if (target != last) { changes++; last = target; }
        }
        // The jump back to the start is over no cell.
        if (last != -1) changes++;
        return changes;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var s in new[] { _board, _plain }) s.Dispose();
    }

    private void Pass(Scene s)
    {
        var input = s.World.Input;
        for (int f = 0; f < Frames; f++)
        {
            input.ReportMouse(_path[f], 1);
            s.World.Step(1 / 60.0);
        }
        // Back to the start in one move, still held: the next pass begins where this one did.
        input.ReportMouse(_start, 1);
        s.World.Step(1 / 60.0);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames + 1, Description = "frame: pointer drags a widget, no board")]
    public void FollowPointerOnly() => Pass(_plain);

    [Benchmark(OperationsPerInvoke = Frames + 1, Description = "frame: pointer drags a cell across an 8 x 8 board")]
    public void DragAcrossBoard()
    {
        _board.Lua.DoString("CALLS = 0");
        Pass(_board);
    }
}
