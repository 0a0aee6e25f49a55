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
    [NotSerialized] public Action? OnFinished;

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
        _playing = true;
        _index = 0;
        _delta = 0;
        Show();
    }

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
            else { _playing = false; Show(); OnFinished?.Invoke(); return; }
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
