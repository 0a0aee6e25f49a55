// A dark radial overlay over an icon that uncovers (or covers) it as progress advances, one
// hundredth per frame, and tells a script function once when it completes.
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

public class UIProgressSprite : Behaviour
{
    /// <summary>Name of the overlay child.</summary>
    public const string _name = "__PROGRESS_SPRITE";

    /// <summary>Progress added per frame while animating.</summary>
    public const float StepPerFrame = 0.01f;

    public FillType type = FillType.Forward;
    /// <summary>Depth of the overlay above the host sprite.</summary>
    public int mDepth = 2;

    [NotSerialized] public Sprite? mSprite;
    [NotSerialized] public Sprite? mProgressSprite;
    [NotSerialized] public float mProgress;
    [NotSerialized] public float mProgressTo;
    [NotSerialized] public float mMaxValue = 1f;

    private LuaFunction? _onCompleted;
    private bool _setUp;

    /// <summary>Called once, with no arguments, on completion or on a stop; a new function releases the one before.</summary>
    public LuaFunction? mOnCompelted
    {
        get => _onCompleted;
        set => LuaFunction.Replace(ref _onCompleted, value);
    }

    /// <summary>Progress at completion.</summary>
    public float maxValue { get => mMaxValue; set => mMaxValue = value; }

    /// <summary>The overlay, made on first use; null when the object has no sprite to cover.</summary>
    public Sprite? progressSprite => EnsureOverlay();

    protected override void Awake()
    {
        mSprite = GetComponent<Sprite>();
        mProgress = mProgressTo = 0f;
        if (mSprite is null)
        {
            // Nothing to cover: say so once and never run the frame step.
            Log.Warning($"UIProgressSprite on '{SceneObject.Name}' has no sprite to cover; it stays off.");
            Enabled = false;
            return;
        }
        if (mSprite.Type != SpriteType.Simple)
            Log.Warning("Progress of sprite with type " + mSprite.Type + " not supported!");
    }

    protected override void Start() => EnsureSetup();

    // The first-frame draw; a script call before the first frame runs it first so it is not undone.
    private void EnsureSetup()
    {
        if (_setUp) return;
        _setUp = true;
        Draw(0f);
        mProgress = mProgressTo = 0f;
    }

    /// <summary>Starts at <paramref name="value"/> with the overlay <paramref name="depth"/> above the icon; <paramref name="onCompleted"/> is called once at the end.</summary>
    public void Init(float value, int depth, LuaFunction? onCompleted)
    {
        EnsureSetup();
        mProgress = mProgressTo = value;
        mDepth = depth;
        mOnCompelted = onCompleted;
        if (mSprite is null) return;
        Enabled = true;
        var overlay = EnsureOverlay()!;
        overlay.SceneObject.SetActive(true);
        overlay.Depth = mSprite.Depth + mDepth;
        Draw(value);
    }

    /// <summary>Jumps to <paramref name="value"/> when <paramref name="notUpdate"/>, else animates towards it.</summary>
    public void OnPlay(float value, bool notUpdate)
    {
        EnsureSetup();
        if (notUpdate)
        {
            mProgress = mProgressTo = value;
            Draw(value);
        }
        else mProgressTo = value;
    }

    /// <summary>Hides the overlay, zeroes the progress, switches off and calls the completion function once.</summary>
    public void OnStop()
    {
        EnsureSetup();
        if (mProgressSprite is not null && EngineObject.IsAlive(mProgressSprite)) mProgressSprite.SceneObject.SetActive(false);
        mProgress = mProgressTo = 0f;
        Enabled = false;
        // Taken out before the call: a function the callback installs (a new Init) is kept.
        var done = _onCompleted;
        _onCompleted = null;
        if (done is null) return;
        try { done.Call(); }
        finally { done.Release(); }
    }

    protected override void Update()
    {
        if (mProgress >= mProgressTo) return;
        float next = mProgress + StepPerFrame;
        // Sums of hundredths drift in single precision; a step that lands within a hair of the
        // target is the target, so a full fill takes exactly a hundred frames.
        if (next >= mProgressTo - 1e-4f) next = mProgressTo;
        mProgress = next;
        Draw(mProgress);
        if (mProgress >= mMaxValue) OnStop();
    }

    private void Draw(float p)
    {
        if (mSprite is null) return;
        var overlay = EnsureOverlay()!;
        switch (type)
        {
            case FillType.Forward: overlay.FillAmount = mMaxValue - p; break;
            case FillType.Backward: overlay.FillAmount = p; break;
        }
    }

    private Sprite? EnsureOverlay()
    {
        if (mProgressSprite is not null && EngineObject.IsAlive(mProgressSprite)) return mProgressSprite;
        mProgressSprite = null;
        if (mSprite is null || !EngineObject.IsAlive(mSprite)) return null;
        var existing = Transform.Find(_name);
        if (existing?.SceneObject.GetComponent<Sprite>() is { } found) return mProgressSprite = found;
        var o = existing?.SceneObject ?? new SceneObject(World, _name);
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalPosition = default;
        o.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        o.Transform.LocalScale = System.Numerics.Vector3.One;
        o.Layer = SceneObject.Layer;
        var s = o.AddComponent<Sprite>();
        s.Atlas = mSprite.Atlas;
        s.SpriteName = mSprite.SpriteName;
        // The host's pivot too, or a host not pivoted at its centre would be covered off-centre.
        s.Pivot = mSprite.Pivot;
        s.SetDimensions(mSprite.Width, mSprite.Height);
        s.Type = SpriteType.Filled;
        s.FillDirection = FillDirection.Radial360;
        s.Color = new Color(0f, 0f, 0f, 0.6f);
        s.FillAmount = 1f;
        s.Depth = mSprite.Depth + mDepth;
        return mProgressSprite = s;
    }

    protected override void OnDestroy()
    {
        mProgressSprite = null;
        mOnCompelted = null;
    }
}
