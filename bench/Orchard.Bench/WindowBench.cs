// What the window benchmarks share: a scene's camera and widget root, a white atlas, one frame's
// submission, frame times of two states in alternating blocks, their percentiles, and raw
// Raylib quads as the peer of a whole frame.
using System.Diagnostics;
using System.Runtime.InteropServices;
using Orchard.Desktop.Rendering;
using Orchard.Engine;
using Orchard.Ui;
using Raylib_cs;
using Texture2D = Orchard.Engine.Texture2D;

namespace Orchard.Bench;

internal static class WindowBench
{
    /// <summary>
    /// A camera that clears to its colour and draws the toolkit, and a widget root of the given
    /// design size with a panel; returns the root.
    /// </summary>
    public static SceneObject CameraAndRoot(World world, int width, int height, string cameraName = "cam", string rootName = "root")
    {
        var camObj = new SceneObject(world, cameraName);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 1;
        cam.NearClip = -10;
        cam.FarClip = 10;
        cam.ClearFlags = CameraClear.Color;
        camObj.AddComponent<UiCamera>();
        var rootObj = new SceneObject(world, rootName);
        var root = rootObj.AddComponent<UiRoot>();
        root.ManualWidth = width;
        root.ManualHeight = height;
        rootObj.AddComponent<Panel>();
        return rootObj;
    }

    /// <summary>An atlas on an opaque white square texture; the caller names its sprites.</summary>
    public static Atlas WhiteAtlas(World world, int size, string name = "atlas")
    {
        var tex = new Texture2D(size, size);
        Array.Fill(tex.Pixels, (byte)255);
        tex.Apply();
        var atlas = new SceneObject(world, name).AddComponent<Atlas>();
        atlas.texture = tex;
        return atlas;
    }

    /// <summary>The world's draw lists drawn into the window (over <paramref name="clear"/> when given), then the swap.</summary>
    public static void Submit(World world, DrawListRenderer renderer, Raylib_cs.Color? clear = null)
    {
        Raylib.BeginDrawing();
        if (clear is { } c) Raylib.ClearBackground(c);
        renderer.Draw(world, DrawLists.Of(world).Lists);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
    }

    /// <summary>The value at fraction <paramref name="p"/> of the sorted values (the nearest rank).</summary>
    public static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }
}

/// <summary>
/// Frames of one scene in two states, off and on: 60 frames switching every frame to warm both, then
/// 600 timed frames of each in alternating blocks of 100 (each block after one untimed frame in its
/// state), so a drift of the machine falls on both alike.
/// </summary>
internal sealed class AlternatingFrames
{
    public const int Blocks = 12, BlockFrames = 100, PerState = Blocks / 2 * BlockFrames;

    /// <summary>Each frame's wall time in milliseconds, [0] off and [1] on.</summary>
    public readonly List<double>[] Times = { new(PerState), new(PerState) };

    /// <summary>Each frame's processor time on the calling thread in milliseconds, when asked for.</summary>
    public readonly List<double>[]? Cpu;

    private AlternatingFrames(bool threadCpu)
    {
        if (threadCpu) Cpu = new[] { new List<double>(PerState), new List<double>(PerState) };
    }

    /// <param name="switchTo">Puts the scene in a state (true is on).</param>
    /// <param name="frame">One whole frame.</param>
    /// <param name="threadCpu">Also measure the calling thread's processor time of each frame.</param>
    /// <param name="blockStart">Called with the state before a block's timed frames.</param>
    /// <param name="blockEnd">Called with the state after a block's timed frames.</param>
    public static AlternatingFrames Run(Action<bool> switchTo, Action frame, bool threadCpu = false,
        Action<bool>? blockStart = null, Action<bool>? blockEnd = null)
    {
        var r = new AlternatingFrames(threadCpu);
        for (int i = 0; i < 60; i++) { switchTo(i % 2 == 0); frame(); }
        for (int block = 0; block < Blocks; block++)
        {
            bool on = block % 2 == 1;
            int side = on ? 1 : 0;
            switchTo(on);
            frame();
            blockStart?.Invoke(on);
            for (int i = 0; i < BlockFrames; i++)
            {
                long c0 = threadCpu ? ThreadCpuNanoseconds() : 0;
                long t0 = Stopwatch.GetTimestamp();
                frame();
                r.Times[side].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (threadCpu) r.Cpu![side].Add((ThreadCpuNanoseconds() - c0) / 1e6);
            }
            blockEnd?.Invoke(on);
        }
        return r;
    }

    // The calling thread's own processor time: frames of a loaded machine are not charged for
    // the time the thread waited for a core, nor for the software rasterizer's threads.
    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    private static long ThreadCpuNanoseconds()
    {
        const int ThreadCpuClock = 3;
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1_000_000_000L + t.Nanoseconds : 0;
    }
}

/// <summary>
/// The peer of a whole window frame: raw Raylib drawing as many textured 128-unit quads as the
/// frame it is set against, scattered over the window and moving each frame, then one flush.
/// </summary>
internal sealed class RawQuads : IDisposable
{
    private readonly Raylib_cs.Texture2D _texture;
    private readonly System.Numerics.Vector2[] _positions;
    private int _frame;

    public RawQuads(int quads, int seed = 7)
    {
        var img = Raylib.GenImageColor(64, 64, Raylib_cs.Color.White);
        _texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var rnd = new Random(seed);
        _positions = new System.Numerics.Vector2[quads];
        for (int i = 0; i < quads; i++) _positions[i] = new System.Numerics.Vector2(rnd.Next(0, 1152), rnd.Next(0, 592));
    }

    public int Count => _positions.Length;

    /// <summary>One whole frame: clear, the quads, a flush, the swap.</summary>
    public void Frame()
    {
        _frame++;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var src = new Rectangle(0, 0, 64, 64);
        float dy = (_frame * 40) % 140;
        foreach (var p in _positions)
            Raylib.DrawTexturePro(_texture, src, new Rectangle(p.X, p.Y + dy, 128, 128), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
    }
}
