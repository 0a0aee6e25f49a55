// A glossy light sweep across a sprite or texture widget: a private copy of the sweep material
// follows the widget, and every time the widget is drawn the band's position is written from the
// time since the sweep started. Sweeps repeat at an interval, or run continuously.
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Lua;
using Orchard.Ui;

public class UIFlowUV : Behaviour
{
    private const string PlayCall = "Play";

    public float flowUVProportion = 0.5f;
    public float playInteval = 3f;
    public float angle = 20f;
    public float uvPower = 1f;
    public Color uvColor = Color.White;
    public Material? flowUVMaterial;
    public Texture2D? flowUVTexture;
    public bool isLoop = true;
    public bool isAdditive = true;
    public float uvDuration = 1.5f;
    public Curve animationCurve = Curve.Linear();
    [NotSerialized] public float uvOffset;
    [NotSerialized] public float nowTime = -1f;
    [NotSerialized] public float uvStart;
    [NotSerialized] public float uvEnd = 1f;
    [NotSerialized] public Widget? uiBasicSprite;

    private LuaFunction? _callback;
    private Material? _copy;
    private Action<Material>? _onRender;
    private Action? _play;

    /// <summary>Called with no arguments after each sweep; a new function releases the one before.</summary>
    public LuaFunction? flowUVCallback
    {
        get => _callback;
        set => LuaFunction.Replace(ref _callback, value);
    }

    /// <summary>A C# listener after each sweep (the showcase and tools; scripts use <see cref="flowUVCallback"/>).</summary>
    public Action? OnSwept { get; set; }

    /// <summary>The widget's private copy of the sweep material (null before set-up or without a widget).</summary>
    public Material? MaterialCopy => _copy;

    protected override void Awake()
    {
        _onRender = Step;
        _play = Play;
        Setup();
    }

    protected override void OnEnable()
    {
        InstallCopy(true);
        Play();
    }

    // Switched off, the widget draws with its own material again (and batches with its neighbours).
    protected override void OnDisable()
    {
        CancelCall(PlayCall);
        InstallCopy(false);
    }

    private void InstallCopy(bool on)
    {
        if (_copy is null) return;
        var mat = on ? _copy : null;
        if (uiBasicSprite is Sprite s && EngineObject.IsAlive(s)) s.CustomMaterial = mat;
        else if (uiBasicSprite is TextureWidget t && EngineObject.IsAlive(t)) t.CustomMaterial = mat;
    }

    private void Setup()
    {
        var sprite = GetComponent<Sprite>();
        var texture = sprite is null ? GetComponent<TextureWidget>() : null;
        if (sprite is null && texture is null) return;
        if (flowUVMaterial is null)
        {
            Log.Warning($"UIFlowUV on '{SceneObject.Name}' has no sweep material; it does nothing.");
            return;
        }
        var copy = new Material(flowUVMaterial);
        float wr = 1f, hr = 1f, xo = 0f, yo = 0f;
        if (sprite is not null)
        {
            copy.MainTexture = sprite.MainTexture;
            if (sprite.SpriteData is { } s && sprite.MainTexture is { } atlas)
            {
                float w = atlas.Width, h = atlas.Height;
                wr = s.width / w; hr = s.height / h;
                xo = s.x / w; yo = (h - s.y - s.height) / h;
            }
            sprite.CustomMaterial = copy;
            uiBasicSprite = sprite;
        }
        else
        {
            copy.MainTexture = texture!.Texture;
            texture.CustomMaterial = copy;
            uiBasicSprite = texture;
        }
        copy.SetTexture("_FlowUVTex", flowUVTexture);
        copy.SetFloat("_FlowUVHasTex", flowUVTexture is null ? 0f : 1f);
        copy.SetFloat("_WidthRate", wr);
        copy.SetFloat("_HeightRate", hr);
        copy.SetFloat("_XOffset", xo);
        copy.SetFloat("_YOffset", yo);
        copy.SetFloat("_FlowUVProportion", flowUVProportion);
        copy.SetColor("_FlowUVColor", uvColor);
        copy.SetFloat("_FlowUVPower", uvPower);
        copy.SetFloat("_IsAdditive", isAdditive ? 1f : 0f);
        copy.SetFloat("_Angle", angle);
        copy.SetFloat("_IsOpenFlowUV", 0f);
        _copy = copy;
        uiBasicSprite.OnRender += _onRender;
    }

    /// <summary>Starts a sweep now; a pending delayed start is dropped.</summary>
    public void Play()
    {
        float tan = MathF.Tan(angle * MathF.PI / 180f);
        if (angle >= 0f) { uvStart = -flowUVProportion - tan; uvEnd = 1f; }
        else { uvStart = -flowUVProportion; uvEnd = 1f - tan; }
        nowTime = World.Time.Time;
        CancelCall(PlayCall);
    }

    /// <summary>Ends the running sweep: from now on every sweep ends at once.</summary>
    public void Stop()
    {
        nowTime = 0f;
        uvDuration = 0f;
        CancelCall(PlayCall);
    }

    // Runs while the widget's draw call is built, with the material it draws with.
    private void Step(Material mat)
    {
        if (nowTime == -1f || uvDuration < 0f || !IsActiveAndEnabled) return;
        float e = World.Time.Time - nowTime;
        bool continuous = playInteval <= 0f && isLoop;
        // A zero duration has no band to place (it would divide by zero): the sweep is over at once.
        if (uvDuration > 0f && (e < uvDuration || continuous))
        {
            float p = e / uvDuration % 1f;
            uvOffset = uvStart + animationCurve.Evaluate(p) * (uvEnd - uvStart);
            mat.SetFloat("_FlowUVOffset", uvOffset);
            mat.SetFloat("_IsOpenFlowUV", 1f);
            return;
        }
        mat.SetFloat("_IsOpenFlowUV", 0f);
        nowTime = -1f;
        OnSwept?.Invoke();
        _callback?.Call();
        if (isLoop) CallLater(PlayCall, playInteval, _play!);
    }

    protected override void OnDestroy()
    {
        if (uiBasicSprite is not null && _onRender is not null) uiBasicSprite.OnRender -= _onRender;
        InstallCopy(false);
        _copy?.Unload();
        _copy = null;
        flowUVCallback = null;
        OnSwept = null;
    }
}
