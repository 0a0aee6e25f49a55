// The frame's draw lists: at the render phase every enabled camera's list is rebuilt from the
// draw sources (the widget toolkit) and the renderers, then put in drawing order. Headless and
// windowed alike; a window's presenter submits the lists afterwards.
using System.Diagnostics;

namespace Orchard.Engine;

/// <summary>Something that fills cameras' draw lists each frame (the widget toolkit is one).</summary>
public interface IDrawSource
{
    /// <summary>Once per frame before any camera's list is filled.</summary>
    void BeginBuild(World world) { }
    /// <summary>Adds this source's items to one camera's list.</summary>
    void Fill(CameraDrawList list);
    /// <summary>Once per frame after every list was filled and sorted.</summary>
    void EndBuild(World world) { }
}

public sealed class DrawLists : IFrameSystem
{
    private readonly World _world;
    private readonly List<IDrawSource> _sources = new();
    private readonly List<Renderer> _renderers = new();
    private readonly Dictionary<Camera, CameraDrawList> _byCamera = new();
    private readonly List<CameraDrawList> _ordered = new();
    private readonly List<Camera> _gone = new();

    private DrawLists(World world)
    {
        _world = world;
        world.AddSystem(FrameSlot.DrawLists, this);
    }

    /// <summary>The draw lists of a world, created on first use.</summary>
    public static DrawLists Of(World world)
        => world.Services.TryGet<DrawLists>(out var d) ? d : world.Services.Add(new DrawLists(world));

    /// <summary>This frame's lists, one per enabled camera, by camera depth.</summary>
    public IReadOnlyList<CameraDrawList> Lists => _ordered;

    public CameraDrawList? ListOf(Camera camera) => _byCamera.TryGetValue(camera, out var l) ? l : null;

    /// <summary>Processor milliseconds the last build took.</summary>
    public double BuildMilliseconds { get; private set; }

    /// <summary>Renderers that draw on their own (enabled, not hosted).</summary>
    public int RendererCount => _renderers.Count;

    /// <summary>Adds a source; sources fill each list in the order they were added.</summary>
    public void AddSource(IDrawSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void AddRenderer(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void RemoveRenderer(Renderer r) => _renderers.Remove(r);

    public void Step(World world)
    {
        long started = Stopwatch.GetTimestamp();
        for (int s = 0; s < _sources.Count; s++) _sources[s].BeginBuild(world);
        _ordered.Clear();
        var cameras = world.Cameras;
        for (int c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
            if (!_byCamera.TryGetValue(cam, out var list)) _byCamera[cam] = list = new CameraDrawList(cam);
            Build(list);
            _ordered.Add(list);
        }
        if (_byCamera.Count > _ordered.Count)
        {
            foreach (var cam in _byCamera.Keys) if (!cam.IsActiveAndEnabled) _gone.Add(cam);
            foreach (var cam in _gone) _byCamera.Remove(cam);
            _gone.Clear();
        }
        BuildMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        for (int s = 0; s < _sources.Count; s++) _sources[s].EndBuild(world);
    }

    private void Build(CameraDrawList list)
    {
        list.Reset();
        for (int s = 0; s < _sources.Count; s++) _sources[s].Fill(list);
        var cam = list.Camera;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.Host is not null || !cam.SeesLayer(r.SceneObject.Layer)) continue;
            list.AddRenderer(r, r.RenderQueue, r.SortingOrder);
        }
        list.Sort();
    }
}
