// Script helpers for the animations objects carry themselves: the toolkit's tween components,
// sprite frame animations, keyframe clips and animators, skeletons, particles, lines and the
// rolling number. Members that need a component report its absence as a script error; the
// guarded ones (and the skeleton plays) skip objects without it.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Skeletons;
using Orchard.Lua;
using Orchard.Ui;

namespace Extension;

public static partial class XTween
{
    /// <summary>Name of the skeleton shader that draws unclipped.</summary>
    [LuaHide] public const string SkeletonShader = SkeletonShaders.DefaultName;

    /// <summary>Name of the skeleton shader that multiplies alpha by the clip window set in <see cref="SetSpineShader"/>.</summary>
    [LuaHide] public const string SkeletonClippedShader = SkeletonShaders.ClippedName;

    /// <summary>Material parameter names of the clipped skeleton shader.</summary>
    [LuaHide] public const string ClipRangeName = SkeletonShaders.ClipRange, ClipArgsName = SkeletonShaders.ClipArgs;

    // ---- the toolkit's tween components ----

    public static void PlayTween(SceneObject go) => PlayTweenCore(go, null, true, null, null);

    public static void PlayTween(SceneObject go, bool forward) => PlayTweenCore(go, null, forward, null, null);

    public static void PlayTween(SceneObject go, bool forward, LuaFunction? func) => PlayTweenCore(go, null, forward, null, func);

    public static void PlayTween(SceneObject go, int group) => PlayTweenCore(go, group, true, null, null);

    public static void PlayTween(SceneObject go, int group, bool forward) => PlayTweenCore(go, group, forward, null, null);

    public static void PlayTween(SceneObject go, int group, bool forward, LuaFunction? func) => PlayTweenCore(go, group, forward, null, func);

    public static void PlayTween(SceneObject go, int group, bool forward, bool resetOnPlay, LuaFunction? func)
        => PlayTweenCore(go, group, forward, resetOnPlay, func);

    private static void PlayTweenCore(SceneObject? go, int? group, bool forward, bool? resetOnPlay, LuaFunction? func)
    {
        try { HelperErrors.Alive(go, "XTween.PlayTween"); }
        catch { func?.Release(); throw; }
        var player = go.GetComponent<TweenPlayer>() ?? go.AddComponent<TweenPlayer>();
        if (group is { } g) player.TweenGroup = g;
        if (resetOnPlay is { } r) player.ResetOnPlay = r;
        if (func is not null)
        {
            var once = new Once(func);
            player.AddOnFinished(once.Complete, oneShot: true);
        }
        player.Play(forward);
    }

    /// <summary>Every toolkit tween component on go back to its beginning, and disabled.</summary>
    public static void StopTween(SceneObject go)
    {
        foreach (var t in HelperErrors.Alive(go, "XTween.StopTween").GetComponents<UiTween>())
        {
            t.ResetToBeginning();
            t.Enabled = false;
        }
    }

    // ---- keyframe clips and animators ----

    /// <summary>The state machine on go goes to the state (carrying on when already there).</summary>
    public static void PlayAnimator(SceneObject go, string name)
    {
        var a = HelperErrors.Require<Animator>(go, "XTween.PlayAnimator");
        WidgetChannels(go.World);
        if (!a.Play(name, 0)) throw HelperErrors.Fail("XTween.PlayAnimator", $"{HelperErrors.PathOf(go)} has no animator state \"{name}\"");
    }

    /// <summary>The state on layer 0 from its start.</summary>
    public static void ReplayAnimator(SceneObject go, string name)
    {
        var a = HelperErrors.Require<Animator>(go, "XTween.ReplayAnimator");
        WidgetChannels(go.World);
        if (!a.Replay(name, 0)) throw HelperErrors.Fail("XTween.ReplayAnimator", $"{HelperErrors.PathOf(go)} has no animator state \"{name}\"");
    }

    /// <summary>The clip player on go plays the clip from its start.</summary>
    public static void PlayAnimation(SceneObject go, string name)
    {
        var a = HelperErrors.Require<ClipAnimation>(go, "XTween.PlayAnimation");
        WidgetChannels(go.World);
        if (!a.Play(name)) throw HelperErrors.Fail("XTween.PlayAnimation", $"{HelperErrors.PathOf(go)} has no clip \"{name}\"");
    }

    /// <summary>Lets clips drive a widget's alpha and colour and a sprite's name.</summary>
    [LuaHide]
    public static void WidgetChannels(World world) => WidgetClipChannels.Install(world);

    // ---- skeletons ----

    /// <summary>
    /// Track 0 plays animName (loop, after delay seconds) on go's skeleton; nothing without one.
    /// onComplete runs at the entry's first completion only and is released then, or uncalled when
    /// the entry ends first (replaced, emptied, re-initialised, destroyed).
    /// </summary>
    public static void PlaySpine(SceneObject go, string animName, bool loop, float delay, LuaFunction? onComplete)
    {
        if (HelperErrors.Optional<SkeletonAnimation>(go) is not { } sk)
        {
            onComplete?.Release();
            return;
        }
        sk.Initialize(false);
        Play(sk, animName, loop, delay, onComplete);
    }

    /// <summary>Switches go's skeleton to the data of assetName first (when it is a different one and can be found).</summary>
    public static void PlaySpine(SceneObject go, string assetName, string animName, bool loop, float delay, LuaFunction? onComplete)
    {
        if (HelperErrors.Optional<SkeletonAnimation>(go) is not { } sk || LoadSkeleton(assetName + "_SkeletonData") is not { } data)
        {
            onComplete?.Release();
            return;
        }
        if (!ReferenceEquals(sk.SkeletonData, data))
        {
            sk.SkeletonData = data;
            sk.AnimationName = null;
            sk.Initialize(true);
        }
        Play(sk, animName, loop, delay, onComplete);
    }

    private static void Play(SkeletonAnimation sk, string animName, bool loop, float delay, LuaFunction? onComplete)
    {
        if (sk.State is not { } state)
        {
            onComplete?.Release();
            return;
        }
        TrackEntry entry;
        try { entry = state.SetAnimation(0, animName, loop); }
        catch (ArgumentException e)
        {
            onComplete?.Release();
            throw HelperErrors.Fail("XTween.PlaySpine", e.Message);
        }
        entry.Delay = Math.Max(0f, delay);
        if (onComplete is null) return;
        var once = new Once(onComplete);
        Action<TrackEntry>? handler = null;
        handler = e =>
        {
            e.Complete -= handler;
            once.Complete();
        };
        entry.Complete += handler;
        entry.End += _ => once.Release();
    }

    /// <summary>The skeleton data of that name when its bundle exists; null otherwise, without taking a bundle reference.</summary>
    private static SkeletonData? LoadSkeleton(string name)
    {
        if (XUtils.GetResManager() is not { } res || !res.HasBundle(name)) return null;
        return res.LoadAsset<SkeletonData>(name);
    }

    /// <summary>Switches go's skeleton data, optionally with a clipping copy of its material; false when the data cannot be found.</summary>
    public static bool InitSpine(SceneObject go, string assetName, bool needClip)
    {
        if (HelperErrors.Optional<SkeletonAnimation>(go) is not { } sk) return false;
        if (LoadSkeleton(assetName + "_SkeletonData") is not { } data) return false;
        if (ReferenceEquals(sk.SkeletonData, data)) return true;
        sk.SkeletonData = data;
        sk.AnimationName = null;
        if (needClip && XUtils.GetResManager() is { } res && res.HasBundle(assetName + "_Material")
            && res.LoadAsset<Material>(assetName + "_Material") is { } material)
        {
            var copy = new Material(material);
            SetSpineShader(copy, go.Transform);
            sk.MaterialOverrides.Clear();
            sk.MaterialOverrides[material] = copy;
        }
        sk.Initialize(true);
        return true;
    }

    public static void PlaySpineClip(SceneObject go, string assetName, string animName, bool loop, float delay, LuaFunction? onComplete)
    {
        if (!InitSpine(go, assetName, true))
        {
            onComplete?.Release();
            return;
        }
        Play(go.GetComponent<SkeletonAnimation>()!, animName, loop, delay, onComplete);
    }

    /// <summary>Track 0 to the rest pose at once.</summary>
    public static void StopSpine(SceneObject go)
    {
        var sk = HelperErrors.Require<SkeletonAnimation>(go, "XTween.StopSpine");
        sk.Initialize(false);
        if (sk.State is null) return;
        sk.State.SetEmptyAnimation(0, 0f);
        sk.Advance(0f);
    }

    public static void SetSpineTimeScale(SceneObject go, float timeScale)
        => HelperErrors.Require<SkeletonAnimation>(go, "XTween.SetSpineTimeScale").TimeScale = timeScale;

    /// <summary>
    /// The unclipped skeleton shader when the nearest panel at or above transform does not clip;
    /// otherwise the clipped one, with the panel's window as it is now (later moves do not follow).
    /// </summary>
    public static void SetSpineShader(Material material, Transform transform)
    {
        const string member = "XTween.SetSpineShader";
        if (material is null) throw HelperErrors.Fail(member, "material is missing");
        if (transform is null || transform.IsDestroyed) throw HelperErrors.Missing(member);
        Panel? panel = null;
        for (var t = transform; t is not null && panel is null; t = t.Parent) panel = t.SceneObject.GetComponent<Panel>();
        if (panel is null || !panel.HasClipping)
        {
            material.ShaderName = SkeletonShader;
            return;
        }
        material.ShaderName = SkeletonClippedShader;
        var c = panel.WorldCorners;
        var (range, args) = ClipParameters(new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y), panel.BaseClipRegion, panel.ClipSoftness);
        material.SetVector(ClipRangeName, range);
        material.SetVector(ClipArgsName, args);
    }

    /// <summary>
    /// _ClipRange maps a world position into -1..1 across the window; _ClipArgs holds the edge
    /// sharpness per axis (1000, a hard edge, unless the panel softens that axis). A window of
    /// no size gives a zero scale, so the shader's alpha goes to 0 instead of to infinities.
    /// </summary>
    [LuaHide]
    public static (Vector4 Range, Vector4 Args) ClipParameters(Vector2 bottomLeft, Vector2 topRight, Vector4 clipRegion, Vector2 softness)
    {
        float hw = (topRight.X - bottomLeft.X) / 2f, hh = (topRight.Y - bottomLeft.Y) / 2f;
        float cx = bottomLeft.X + hw, cy = bottomLeft.Y + hh;
        static float Inv(float v) => v == 0f ? 0f : 1f / v;
        var range = new Vector4(-cx * Inv(hw), -cy * Inv(hh), Inv(hw), Inv(hh));
        if (hw == 0f) range.X = 2f;
        if (hh == 0f) range.Y = 2f;
        float sx = softness.X > 0f ? clipRegion.Z / softness.X * 0.5f : 1000f;
        float sy = softness.Y > 0f ? clipRegion.W / softness.Y * 0.5f : 1000f;
        return (range, new Vector4(sx, sy, 0, 0));
    }

    // ---- sprite frame animations ----

    /// <summary>The animation's once callback := func (its handle called at the next end only, then released), or cleared.</summary>
    private static void SetFrameCallback(SpriteAnimation anim, LuaFunction? func)
        => anim.SetOnceFinished(func is null ? null : func.Call, func is null ? null : func.Release);

    private static SpriteAnimation FrameAnim(SceneObject? go, string member, LuaFunction? func)
    {
        try { return HelperErrors.Require<SpriteAnimation>(go, member); }
        catch { func?.Release(); throw; }
    }

    public static void PlayFrame(SceneObject go) => PlayFrame(go, (LuaFunction?)null);

    public static void PlayFrame(SceneObject go, LuaFunction? func)
    {
        var anim = FrameAnim(go, "XTween.PlayFrame", func);
        anim.Enabled = true;
        SetFrameCallback(anim, func);
        anim.Play();
    }

    public static void PlayFrame(SceneObject go, string prefix, LuaFunction? func)
    {
        var anim = FrameAnim(go, "XTween.PlayFrame", func);
        anim.NamePrefix = prefix;
        anim.Enabled = true;
        SetFrameCallback(anim, func);
        anim.Play();
    }

    /// <summary>With isReset: back to the first frame and stopped (func waits for a later play); otherwise play.</summary>
    public static void PlayFrame(SceneObject go, bool isReset, LuaFunction? func)
    {
        var anim = FrameAnim(go, "XTween.PlayFrame", func);
        anim.Enabled = true;
        SetFrameCallback(anim, func);
        if (isReset) anim.Rewind();
        else anim.Play();
    }

    public static void PlayFrameByPrefix(SceneObject go, string prefix, LuaFunction? func)
    {
        var anim = FrameAnim(go, "XTween.PlayFrameByPrefix", func);
        anim.NamePrefix = prefix;
        anim.RebuildFrames();
        anim.Enabled = true;
        SetFrameCallback(anim, func);
        anim.Play();
    }

    public static void SetAnimFrame(SceneObject go, int framesPerSecond)
    {
        if (HelperErrors.Optional<SpriteAnimation>(go) is { } anim) anim.framesPerSecond = framesPerSecond;
    }

    public static void SetAnimFrame(SceneObject go, string prefix)
    {
        if (HelperErrors.Optional<SpriteAnimation>(go) is { } anim) anim.NamePrefix = prefix;
    }

    public static void StopFrame(SceneObject go, bool isReset)
    {
        if (HelperErrors.Optional<SpriteAnimation>(go) is not { } anim) return;
        if (isReset) anim.Rewind();
        anim.Enabled = false;
    }

    // ---- lines, particles, numbers ----

    /// <summary>Draws the points as a growing line over <paramref name="duration"/> seconds (the drawer is added when missing).</summary>
    public static void DrawLine(SceneObject go, float duration, Vector3[] lineVertexs, Color color)
        => UILineDrawer.Draw(HelperErrors.Alive(go, "XTween.DrawLine"), lineVertexs, duration, color);

    public static void SetLineRendererSorting(SceneObject go, int sortOrder)
        => HelperErrors.Require<LineRenderer>(go, "XTween.SetLineRendererSorting").SortingOrder = sortOrder;

    /// <summary>The particle system on go itself plays, unless it already is.</summary>
    public static void PlayParticle(SceneObject go)
    {
        var ps = HelperErrors.Require<ParticleSystem>(go, "XTween.PlayParticle");
        if (!ps.IsPlaying) ps.Play();
    }

    /// <summary>Stops spawning; live particles finish. Guarded.</summary>
    public static void StopParticle(SceneObject go) => HelperErrors.Optional<ParticleSystem>(go)?.Stop();

    public static void PlayNumberAnim(SceneObject go, long targetNum, float duration)
    {
        if (HelperErrors.Optional<UILbNumAnim>(go) is not { } anim) return;
        anim.targetNumber = targetNum;
        anim.duration = duration;
    }

    public static void PlayNumberAnim(SceneObject go, long nowNum, long targetNum, float duration)
    {
        if (HelperErrors.Optional<UILbNumAnim>(go) is not { } anim) return;
        anim.nowNumber = nowNum;
        anim.targetNumber = targetNum;
        anim.duration = duration;
    }

    public static void ResetNumberAnim(SceneObject go) => HelperErrors.Optional<UILbNumAnim>(go)?.Reset();
}
