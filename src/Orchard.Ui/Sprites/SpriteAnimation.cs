// Frame animation: the atlas sprites whose names begin with a prefix, in name order, at a frame rate.
using Orchard.Engine;

namespace Orchard.Ui;

public class SpriteAnimation : Behaviour
{
    [Serialize] private string _namePrefix = "";
    public int framesPerSecond = 30;
    public bool loop = true;
    /// <summary>Take each frame's native size.</summary>
    public bool snap = true;
    /// <summary>Raised at every end of a one-way run.</summary>
    [NotSerialized] public Action? OnFinished;

    // The once callback: called at the next end only, and its release run after it (or instead
    // of it, when the callback is replaced, cleared or the animation destroyed).
    private Action? _onceCall, _onceRelease;

    private Sprite? _sprite;
    private readonly List<string> _frames = new();
    private float _delta;
    private int _index;
    private bool _playing = true;

    public string NamePrefix { get => _namePrefix; set { _namePrefix = value ?? ""; RebuildFrames(); } }
    public int FrameCount => _frames.Count;
    public int FrameIndex => _index;
    public bool IsPlaying => _playing;
    public IReadOnlyList<string> Frames => _frames;

    protected override void Start() => RebuildFrames();

    public void RebuildFrames()
    {
        _sprite ??= GetComponent<Sprite>();
        _frames.Clear();
        if (_sprite?.Atlas is { } atlas) _frames.AddRange(atlas.GetSpriteNames(_namePrefix));
        _index = 0;
        Show();
    }

    public void Play() => _playing = true;
    public void Pause() => _playing = false;

    /// <summary>Back to the first frame, playing.</summary>
    public void ResetToBeginning()
    {
        Rewind();
        _playing = true;
    }

    /// <summary>Back to the first frame, stopped: nothing plays (and nothing finishes) until <see cref="Play"/>.</summary>
    public void Rewind()
    {
        _playing = false;
        _index = 0;
        _delta = 0;
        Show();
    }

    /// <summary>Whether a once callback waits for the next end.</summary>
    public bool HasOnceFinished => _onceCall is not null;

    /// <summary>
    /// Sets the callback for the next end only (null clears it). <paramref name="release"/> runs once
    /// when the callback is done with: after it was called, or uncalled when it is replaced, cleared
    /// or the animation is destroyed (each call hands over one hold, so the same callback given twice
    /// gives its first hold back here). The callback may set the next one.
    /// </summary>
    public void SetOnceFinished(Action? call, Action? release = null)
    {
        var old = _onceRelease;
        _onceCall = call;
        _onceRelease = call is null ? null : release;
        old?.Invoke();
    }

    private void FinishOnce()
    {
        var call = _onceCall;
        var release = _onceRelease;
        if (call is null) return;
        _onceCall = null;
        _onceRelease = null;
        try { call(); }
        finally { release?.Invoke(); }
    }

    protected override void OnDestroy() => SetOnceFinished(null);

    protected override void Update() => Advance(World.Time.DeltaTime);

    internal void Advance(float dt)
    {
        if (!_playing || _frames.Count < 2 || framesPerSecond <= 0) return;
        _delta += dt;
        float rate = 1f / framesPerSecond;
        while (_delta >= rate && _playing)
        {
            _delta -= rate;
            if (_index + 1 < _frames.Count) _index++;
            else if (loop) _index = 0;
            else
            {
                _playing = false;
                Show();
                FinishOnce();
                OnFinished?.Invoke();
                return;
            }
        }
        Show();
    }

    private void Show()
    {
        if (_sprite is null || _frames.Count == 0) return;
        _sprite.SpriteName = _frames[_index];
        if (snap) _sprite.MakePixelPerfect();
    }
}
