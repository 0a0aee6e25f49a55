// The ball of a peg board. The script decides where the ball ends up and hands over its route
// (one peg per row, then the prize slot); the ball falls under the 2D physics, and at every peg
// it hits it is stopped and given one hop of fixed strength towards the next point of the route.
// Touching a bottom slot parks it and tells the script the slot's number.
using System.Globalization;
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Physics2D;
using Orchard.Lua;

public class UIBallCollision : Behaviour, ICollisionEnter2D
{
    /// <summary>Depth that puts a hidden ball out of every camera's sight.</summary>
    public const float HiddenDepth = 100000f;

    /// <summary>The body's gravity scale at creation, and the strength of every hop.</summary>
    public float gives = 1f;
    [NotSerialized] public int index;
    [NotSerialized] public RigidBody2D? ball;
    [NotSerialized] public List<Vector3> _pathPos = new();
    [NotSerialized] public int targetId;
    /// <summary>Roots of the peg rows, of the bottom slots and of the start taps (used by <see cref="Play"/>).</summary>
    public SceneObject? _goCircles;
    public SceneObject? _goBottom;
    public SceneObject? _goTaps;
    public int endIndex;
    public int startIndex = 1;

    private LuaFunction? _callback;
    private LuaFunction? _luaOnCollision;
    // Moves on with every start and every reset, so a collision whose listener restarted or
    // reset the ball knows that the rest of its handling belongs to a drop that is over.
    private int _drop;

    /// <summary>Told the slot number when the drop ends; a new function releases the one before.</summary>
    public LuaFunction? callback
    {
        get => _callback;
        set => LuaFunction.Replace(ref _callback, value);
    }

    /// <summary>Told the object hit at every collision of the ball; a new function releases the one before.</summary>
    public LuaFunction? luaOnCollision
    {
        get => _luaOnCollision;
        set => LuaFunction.Replace(ref _luaOnCollision, value);
    }

    protected override void Awake()
    {
        ball = GetComponent<RigidBody2D>() ?? SceneObject.AddComponent<RigidBody2D>();
        ball.GravityScale = gives;
        // Out of the simulation until a drop starts.
        ball.Simulated = false;
    }

    private RigidBody2D Body => ball ?? throw new InvalidOperationException($"The ball '{SceneObject.Name}' has not woken yet.");

    /// <summary>
    /// Starts a drop from the local position <paramref name="startPos"/> along the route
    /// (posx[i], posy[i]) in world space, the last point being the prize slot; <paramref name="luaFunc"/>
    /// hears the slot at the end. A route that does not fit fails before anything changes.
    /// </summary>
    public void PlayBall(Vector3 startPos, float[]? posx, float[]? posy, LuaFunction? luaFunc)
    {
        string? wrong = posx is null || posx.Length == 0 ? "the route has no points (posx is empty)"
            : posy is null || posy.Length < posx.Length ? $"posy has {posy?.Length ?? 0} values for {posx.Length} points"
            : null;
        if (wrong is not null)
        {
            // The handle was handed over with the call; it is not kept.
            luaFunc?.Release();
            throw new ArgumentException($"PlayBall: {wrong}.");
        }
        var body = Body;
        index = 0;
        targetId = 0;
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0f;
        _pathPos.Clear();
        for (int i = 0; i < posx!.Length; i++) _pathPos.Add(new Vector3(posx[i], posy![i], 0f));
        Transform.LocalPosition = startPos;
        Transform.Rotation = Quaternion.Identity;
        callback = luaFunc;
        body.Simulated = true;
        _drop++;
        DoPlay();
    }

    /// <summary>
    /// Ends the drop: the ball leaves the simulation and stays where it is (visible) or is hidden;
    /// with <paramref name="doCallBack"/> the callback hears <see cref="targetId"/>. Both script
    /// functions are let go either way, so a new drop passes new ones.
    /// </summary>
    public void ResetBall(bool doCallBack, bool visible)
    {
        var body = Body;
        index = 0;
        _drop++;
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0f;
        // Leaving the simulation also drops a hop still waiting for the next step.
        body.Simulated = false;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, visible ? 0f : HiddenDepth);
        // Taken out first: the callback may start the next drop and install that drop's functions.
        var done = _callback;
        var listener = _luaOnCollision;
        _callback = null;
        _luaOnCollision = null;
        try
        {
            if (doCallBack) done?.Call(targetId);
        }
        finally
        {
            done?.Release();
            listener?.Release();
        }
    }

    public void Reset() => ResetBall(false, false);

    public void AddOnCollisionEnter2D(LuaFunction? function) => luaOnCollision = function;

    /// <summary>The test entry: drops the ball from tap 8 to slot 4 along the route table, with no callback.</summary>
    public void Play()
    {
        const int tap = 8, slot = 4;
        Log.Info("startIndex,endIndex,bottomIndex:::" + tap + ",,," + slot + ",,," + BallBoardRoutes.Slot(tap, slot));
        PlayRoute(tap, slot, null);
    }

    /// <summary>Drops the ball from tap <paramref name="tap"/> (1 to 9) along the table's route to slot <paramref name="slot"/> (1 to 5).</summary>
    public void PlayRoute(int tap, int slot, LuaFunction? luaFunc)
    {
        var circles = _goCircles?.Transform ?? throw Missing(nameof(_goCircles));
        var bottoms = _goBottom?.Transform ?? throw Missing(nameof(_goBottom));
        var taps = _goTaps?.Transform ?? throw Missing(nameof(_goTaps));
        var route = BallBoardRoutes.Route(tap, slot);
        var posx = new float[BallBoardRoutes.Rows + 1];
        var posy = new float[BallBoardRoutes.Rows + 1];
        for (int row = 1; row <= BallBoardRoutes.Rows; row++)
        {
            var peg = Find(circles, "Circles_" + row + "/Circle_" + route[row - 1]);
            posx[row - 1] = peg.X;
            posy[row - 1] = peg.Y;
        }
        var bottom = Find(bottoms, "Bottom_" + route[BallBoardRoutes.Rows]);
        posx[^1] = bottom.X;
        posy[^1] = bottom.Y;
        var start = (taps.Find("Taps" + tap) ?? throw new InvalidOperationException($"The board has no Taps{tap}.")).LocalPosition;
        PlayBall(start, posx, posy, luaFunc);
    }

    private static Vector3 Find(Transform root, string path)
        => (root.Find(path) ?? throw new InvalidOperationException($"The board has no {path} under {root.SceneObject.Name}.")).Position;

    private InvalidOperationException Missing(string field) => new($"UIBallCollision on '{SceneObject.Name}': {field} is not set.");

    /// <summary>One hop towards route point <see cref="index"/>: (dir.x × gives, gives) for one physics step.</summary>
    private void DoPlay()
    {
        var body = Body;
        var target = _pathPos[index];
        var at = Transform.Position;
        var dir = Direction(new Vector2(at.X, at.Y), new Vector2(target.X, target.Y));
        body.AddForce(Push(dir, gives, index == _pathPos.Count - 1));
    }

    /// <summary>The unit vector from <paramref name="from"/> to <paramref name="to"/>; (0, 0) when they coincide.</summary>
    public static Vector2 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        float length = d.Length();
        return length > 0f ? d / length : Vector2.Zero;
    }

    /// <summary>
    /// The hop towards a point in direction <paramref name="dir"/>: upwards of strength
    /// <paramref name="gives"/> with the sideways part dir.x × gives; towards the last point a
    /// hop to the right is nearly as strong as the upward part, one to the left four fifths.
    /// </summary>
    public static Vector2 Push(Vector2 dir, float gives, bool lastPoint)
    {
        float fx = dir.X * gives;
        if (lastPoint) fx = fx > 0f ? gives - 0.05f : fx * 0.8f;
        return new Vector2(fx, gives);
    }

    void ICollisionEnter2D.OnCollisionEnter2D(in Collision2D collision)
    {
        var other = collision.SceneObject;
        int drop = _drop;
        _luaOnCollision?.Call(other);
        // The listener reset the ball or started a new drop: this contact is no longer ours.
        if (drop != _drop || ball is not { Simulated: true } body) return;
        string name = other.Name;
        if (name.Contains("Bottom", StringComparison.Ordinal))
        {
            // Read in place: a landing allocates nothing.
            targetId = int.Parse(name.Length > 7 ? name.AsSpan(7) : ReadOnlySpan<char>.Empty, NumberStyles.Integer, CultureInfo.InvariantCulture);
            ResetBall(true, true);
            return;
        }
        if (!name.Contains("Circle", StringComparison.Ordinal)) return;
        body.Velocity = Vector2.Zero;
        index++;
        if (index <= _pathPos.Count - 1) DoPlay();
        else index = 0;
    }

    protected override void OnDestroy()
    {
        callback = null;
        luaOnCollision = null;
    }
}
