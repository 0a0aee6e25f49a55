// The skeleton component: shared data, a posed instance and its animation state; advanced in
// the frame's update and drawn as one renderer item in slot order (regions as quads, meshes
// skinned on the CPU), with the data's material or its override.
using System.Numerics;

namespace Orchard.Engine.Skeletons;

public class SkeletonAnimation : Renderer
{
    // What a template sets: the data asset, the starting animation and loop, the time scale (the
    // material and sorting order are the renderer's own).
    [Serialize] private SkeletonData? _skeletonData;
    [Serialize] private string? _animationName;
    [Serialize] private bool _loop = true;
    [Serialize] private float _timeScale = 1f;

    public SkeletonData? SkeletonData { get => _skeletonData; set => _skeletonData = value; }
    /// <summary>Played on track 0 when the component is initialised.</summary>
    public string? AnimationName { get => _animationName; set => _animationName = value; }
    public bool Loop { get => _loop; set => _loop = value; }
    public float TimeScale { get => _timeScale; set => _timeScale = value; }
    /// <summary>Materials drawn instead of the data's own (a clipped copy, for instance).</summary>
    public Dictionary<Material, Material> MaterialOverrides { get; } = new();

    public Skeleton? Skeleton { get; private set; }

    /// <summary>Skeletons drawing with one material share draw calls with their neighbours.</summary>
    public override bool SharesDrawCalls => true;
    public AnimationState? State { get; private set; }

    protected override void Awake() => Initialize(false);

    /// <summary>Builds the instance from the data; without <paramref name="overwrite"/> an existing one is kept.</summary>
    public void Initialize(bool overwrite)
    {
        if (Skeleton is not null && !overwrite) return;
        State?.ClearTracks();
        Skeleton = null;
        State = null;
        if (SkeletonData is not { } data) return;
        Skeleton = new Skeleton(data);
        State = new AnimationState(data);
        if (!string.IsNullOrEmpty(AnimationName) && data.Animations.ContainsKey(AnimationName)) State.SetAnimation(0, AnimationName, Loop);
        ApplyNow();
    }

    protected override void Update() => Advance(World.Time.DeltaTime);

    /// <summary>Advances the tracks, poses the skeleton and raises the step's events.</summary>
    public void Advance(float dt)
    {
        if (Skeleton is null && SkeletonData is not null) Initialize(false);
        if (State is null || Skeleton is null) return;
        State.TimeScale = TimeScale;
        State.Update(dt);
        ApplyNow();
    }

    /// <summary>Poses the skeleton by the tracks as they are now, then raises what is queued.</summary>
    public void ApplyNow()
    {
        if (Skeleton is null && SkeletonData is not null) { Initialize(false); return; }
        if (State is null || Skeleton is null) return;
        State.Apply(Skeleton);
        Skeleton.UpdateWorld();
        State.Drain();
    }

    protected override void OnDestroy()
    {
        State?.ClearTracks();
        base.OnDestroy();
    }

    /// <summary>The material drawn: the data's, through the override map.</summary>
    public Material? DrawMaterial
        => SkeletonData?.Material is { } m ? MaterialOverrides.GetValueOrDefault(m, m) : null;

    // ---- geometry ----

    private int _vertices, _indices;

    private void Count()
    {
        _vertices = _indices = 0;
        if (Skeleton is not { } sk) return;
        for (int s = 0; s < sk.SlotAttachments.Length; s++)
        {
            switch (Find(sk, s))
            {
                case RegionAttachment: _vertices += 4; _indices += 6; break;
                case MeshAttachment m: _vertices += m.Uvs.Length; _indices += m.Triangles.Length; break;
            }
        }
    }

    private static Attachment? Find(Skeleton sk, int slot)
        => sk.SlotAttachments[slot] is { } name && sk.Data.Attachments.TryGetValue((slot, name), out var a) ? a : null;

    public override int GeometryVertexCount { get { Count(); return _vertices; } }
    public override int GeometryIndexCount { get { Count(); return _indices; } }

    public override void WriteGeometry(Span<Vector3> positions, Span<Vector2> uvs, Span<uint> colors, Span<ushort> indices)
    {
        if (Skeleton is not { } sk) return;
        if (DrawMaterial is { } mat && !ReferenceEquals(SharedMaterial, mat)) SharedMaterial = mat;
        var m = Transform.LocalToWorldMatrix;
        int v = 0, k = 0;
        for (int s = 0; s < sk.SlotAttachments.Length; s++)
        {
            var a = Find(sk, s);
            if (a is null) continue;
            uint c = sk.SlotColors[s].ToRgba32();
            int bone = sk.Data.Slots[s].Bone;
            // The skeleton shaders read an additive slot from its shifted texture coordinates.
            var shift = new Vector2(sk.Data.Slots[s].Additive ? SkeletonShaders.AdditiveUvShift : 0f, 0f);
            if (a is RegionAttachment r)
            {
                float rad = r.Rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
                float hw = r.Width / 2, hh = r.Height / 2;
                ReadOnlySpan<(float X, float Y)> corners = [(-hw, -hh), (-hw, hh), (hw, hh), (hw, -hh)];
                for (int i = 0; i < 4; i++)
                {
                    float x = r.X + corners[i].X * cos - corners[i].Y * sin, y = r.Y + corners[i].X * sin + corners[i].Y * cos;
                    var p = sk.BoneToSkeleton(bone, x, y);
                    positions[v + i] = Vector3.Transform(new Vector3(p, 0), m);
                    colors[v + i] = c;
                }
                uvs[v] = new Vector2(r.Uv.X, r.Uv.Y) + shift; uvs[v + 1] = new Vector2(r.Uv.X, r.Uv.W) + shift;
                uvs[v + 2] = new Vector2(r.Uv.Z, r.Uv.W) + shift; uvs[v + 3] = new Vector2(r.Uv.Z, r.Uv.Y) + shift;
                indices[k] = (ushort)v; indices[k + 1] = (ushort)(v + 1); indices[k + 2] = (ushort)(v + 2);
                indices[k + 3] = (ushort)v; indices[k + 4] = (ushort)(v + 2); indices[k + 5] = (ushort)(v + 3);
                v += 4; k += 6;
            }
            else if (a is MeshAttachment mesh)
            {
                for (int i = 0; i < mesh.Uvs.Length; i++)
                {
                    positions[v + i] = Vector3.Transform(new Vector3(Skin(sk, mesh.Weights[i]), 0), m);
                    uvs[v + i] = mesh.Uvs[i] + shift;
                    colors[v + i] = c;
                }
                foreach (var t in mesh.Triangles) indices[k++] = (ushort)(v + t);
                v += mesh.Uvs.Length;
            }
        }
    }

    /// <summary>A mesh vertex in skeleton space: the weighted sum of its position carried by each of its bones.</summary>
    public static Vector2 Skin(Skeleton sk, VertexWeight[] weights)
    {
        Vector2 sum = default;
        foreach (var w in weights) sum += sk.BoneToSkeleton(w.Bone, w.X, w.Y) * w.Weight;
        return sum;
    }
}
