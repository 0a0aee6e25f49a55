// Draws a polyline point by point over time with the line renderer on its object: each segment
// grows from its start point to its end point in an equal share of the duration.
using System.Numerics;
using Orchard.Engine;
using Orchard.Lua;

public class UILineDrawer : Behaviour
{
    public Vector3[] lineVertexs = Array.Empty<Vector3>();
    public float perLineDuration = 1f;
    [NotSerialized] public float delta;
    [NotSerialized] public int nowDrawLine = 1;
    [NotSerialized] public int lineNum;
    [NotSerialized] public bool isDraw;
    [NotSerialized] public LineRenderer? lineRenderer;

    private LuaFunction? _onFinished;

    /// <summary>Called once, with no arguments, when the last point is drawn; a new function releases the one before.</summary>
    public LuaFunction? onFinished
    {
        get => _onFinished;
        set => LuaFunction.Replace(ref _onFinished, value);
    }

    /// <summary>A C# listener for the end of the drawing (called once, like <see cref="onFinished"/>).</summary>
    public Action? OnFinishedAction { get; set; }

    /// <summary>Gets or adds the drawer (and a line renderer) on <paramref name="go"/> and starts drawing the points over <paramref name="duration"/> seconds.</summary>
    public static UILineDrawer Draw(SceneObject go, Vector3[] lineVertexs, float duration, Color color)
    {
        var drawer = go.GetComponent<UILineDrawer>() ?? go.AddComponent<UILineDrawer>();
        drawer.Initialise(lineVertexs, duration, color);
        drawer.Enabled = true;
        drawer.isDraw = true;
        return drawer;
    }

    /// <summary>Sets the line up at the first point: two line points there, the first segment next.</summary>
    public void Initialise(Vector3[] points, float duration, Color color)
    {
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer is null)
        {
            lineRenderer = SceneObject.AddComponent<LineRenderer>();
            // Points are given in the object's own space, as widgets place things.
            lineRenderer.UseWorldSpace = false;
        }
        lineVertexs = points ?? Array.Empty<Vector3>();
        lineRenderer.StartColor = color;
        lineRenderer.EndColor = color;
        if (lineVertexs.Length == 0) lineRenderer.PositionCount = 0;
        else
        {
            lineRenderer.PositionCount = 2;
            lineRenderer.SetPosition(0, lineVertexs[0]);
            lineRenderer.SetPosition(1, lineVertexs[0]);
        }
        delta = 0f;
        nowDrawLine = 1;
        // No points or one point: no segments, and the drawing ends on the first frame.
        lineNum = lineVertexs.Length - 1;
        perLineDuration = lineNum > 0 ? duration / lineNum : 0f;
    }

    protected override void Update()
    {
        if (!isDraw || lineRenderer is null) return;
        int k = nowDrawLine;
        if (k > lineNum)
        {
            isDraw = false;
            Enabled = false;
            var action = OnFinishedAction;
            OnFinishedAction = null;
            action?.Invoke();
            // Taken out before the call: a drawing the callback starts keeps its own function.
            var done = _onFinished;
            _onFinished = null;
            if (done is null) return;
            try { done.Call(); }
            finally { done.Release(); }
            return;
        }
        var pts = lineVertexs;
        delta += World.Time.DeltaTime;
        if (delta < perLineDuration)
        {
            lineRenderer.SetPosition(k, pts[k - 1] + (pts[k] - pts[k - 1]) * (delta / perLineDuration));
            return;
        }
        lineRenderer.SetPosition(k, pts[k]);
        k++;
        nowDrawLine = k;
        if (k <= lineNum)
        {
            lineRenderer.PositionCount = k + 1;
            lineRenderer.SetPosition(k, pts[k - 1]);
            // The time past the segment's end is dropped: each segment starts on a frame of its own.
            delta = 0f;
        }
    }

    protected override void OnDestroy()
    {
        onFinished = null;
        OnFinishedAction = null;
    }
}
