// The machine pack's slot screen in a headless game scene for the slot benchmarks: the packed
// sample with the pack installed, the screen entered through the game manager, and a socket side
// that records requests and answers them from a fixed cycle of results the next frame.
using Extension;
using Framework;
using Orchard.Engine;
using Orchard.TestSupport;

namespace Orchard.Bench.Slot;

public sealed class SlotScreenScene : IDisposable
{
    // Answers in turn: a loss, a two-line win, a big win, a loss, a win with the wheel.
    private const string Answers = """
        local grid = { 0, 1, 2, 3, 4, 5, 6, 0, 1, 2, 3, 4, 5, 6, 0 }
        BENCH_ANSWERS = {
          { win = 0, lines = {}, wheel = 0 },
          { win = 80, lines = { { line = 1, symbol = 0, count = 3, win = 40 }, { line = 4, symbol = 0, count = 3, win = 40 } }, wheel = 0 },
          { win = 3000, lines = { { line = 2, symbol = 6, count = 5, win = 3000 } }, wheel = 0 },
          { win = 0, lines = {}, wheel = 0 },
          { win = 50, lines = { { line = 3, symbol = 1, count = 3, win = 50 } }, wheel = 1 },
        }
        BENCH_SPINS, BENCH_PENDING = 0, {}
        Protocol = { SPIN = 3001, SPIN_ANSWER = 3002, WHEEL = 3003, WHEEL_ANSWER = 3004 }
        SocketManager = { online = true, handlers = {}, seq = 0 }
        function SocketManager.Request(command, msg)
          SocketManager.seq = SocketManager.seq + 1
          BENCH_PENDING[#BENCH_PENDING + 1] = { command = command, seq = SocketManager.seq }
          return SocketManager.seq
        end
        function SocketManager.On(command, f) SocketManager.handlers[command] = f end
        function SocketManager.OnState(f) end
        TopBar = { SetCoins = function(n, animate) end }
        -- Answers the requests of the frame before, as a server would a little later.
        function BENCH_ANSWER()
          if BENCH_HOLD then return end
          local pending = BENCH_PENDING
          if #pending == 0 then return end
          BENCH_PENDING = {}
          for _, p in ipairs(pending) do
            if p.command == Protocol.SPIN then
              BENCH_SPINS = BENCH_SPINS + 1
              local a = BENCH_ANSWERS[(BENCH_SPINS - 1) % #BENCH_ANSWERS + 1]
              SocketManager.handlers[Protocol.SPIN_ANSWER]({ result = 0, reels = 5, rows = 3, symbols = grid, win = a.win,
                balance = 10000, lines = a.lines, wheel = a.wheel }, p.seq)
            else
              SocketManager.handlers[Protocol.WHEEL_ANSWER]({ result = 0, sector = BENCH_SPINS % 5, prize = 100, balance = 10100 }, p.seq)
            end
          end
        end
        BENCH_IDLE = false
        UpdateBeat:Add(function()
          BENCH_ANSWER()
          BENCH_IDLE = Slot.state == "idle" and not Slot.bigWinOpen and Wheel.state == "closed"
        end)
        require "Slot"
        Extension.XUtils.GetGameManager():EnterGame("Slot", function(root) Slot.Open({ id = 1, name = "Orchard" }, root) end, 2)
        """;

    public SlotScreenScene()
    {
        Scene = TestScene.Create("orchard-bench").WithScreen(1280, 720).WithShell(ShellManagers.Game).WithSample().WithLua()
            .WithLayerCameras().WithGameScene();
        string pack = Directory.GetFiles(Path.Combine(SampleContent.Packed, "packs"), "orchard_machine.*").Single();
        if (!ZipFileUtility.Decompress(pack, Scene.Writable)) throw new InvalidOperationException("The machine pack did not unpack.");
        Scene.Res.Initialize();
        Scene.Run(Answers);
        Scene.StepUntil(() => Scene.Eval<bool>("return Slot.open == true"), 60);
        Scene.Step(2);
        var root = Scene.Eval<SceneObject>("return Slot.root")!;
        Spin = root.Transform.Find("Hud/SpinButton")!.SceneObject;
        Camera = root.Transform.Parent!.SceneObject.GetComponent<Camera>()!;
    }

    public TestScene Scene { get; }
    public SceneObject Spin { get; }
    public Camera Camera { get; }
    public World World => Scene.World;

    /// <summary>Presses the spin button and steps until the spin, its lines, boxes and wheel are over; returns the frames.</summary>
    public int SpinOnce()
    {
        var p = Camera.WorldToScreenPoint(Spin.Transform.Position);
        Scene.Pointer.Click(new System.Numerics.Vector2(p.X, p.Y));
        if (Scene.Eval<string>("return Slot.state") != "spinning") throw new InvalidOperationException("The spin button did not start a spin.");
        int frames = 2;
        Scene.Step();
        while (true)
        {
            if (Scene.Global<bool>("BENCH_IDLE")) return frames;
            Scene.Step();
            if (++frames > 3000) throw new InvalidOperationException("A spin did not end within 3,000 frames.");
        }
    }

    /// <summary>Script heap in bytes after a full collection.</summary>
    public double ScriptHeapBytes() => Scene.Eval<double>("collectgarbage('collect') collectgarbage('collect') return collectgarbage('count') * 1024");

    /// <summary>Function handles and script-named objects alive.</summary>
    public int LiveHandles() => Scene.State.FunctionHandleCount + Scene.State.LiveObjectCount;

    public void Dispose() => Scene.Dispose();
}
