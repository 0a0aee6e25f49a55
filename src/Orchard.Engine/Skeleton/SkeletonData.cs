// Skeleton data: bones with their rest transforms, slots in draw order, attachments (atlas
// regions or weighted meshes) and animations of bone and slot timelines. Shared by every
// instance and never changed once built.
using System.Numerics;

namespace Orchard.Engine.Skeletons;

public sealed record BoneData(string Name, int Parent, float Length, float X, float Y, float Rotation, float ScaleX = 1f, float ScaleY = 1f);

public sealed record SlotData(string Name, int Bone, Color Color, string? Attachment, bool Additive = false);

public abstract class Attachment
{
    protected Attachment(string name) => Name = name;
    public string Name { get; }
}

/// <summary>A rectangle of the atlas placed on its slot's bone.</summary>
public sealed class RegionAttachment : Attachment
{
    public RegionAttachment(string name, float width, float height, float x = 0, float y = 0, float rotation = 0, Vector4? uv = null) : base(name)
    {
        Width = width; Height = height; X = x; Y = y; Rotation = rotation;
        Uv = uv ?? new Vector4(0, 0, 1, 1);
    }

    public float Width { get; }
    public float Height { get; }
    public float X { get; }
    public float Y { get; }
    public float Rotation { get; }
    /// <summary>u0, v0, u1, v1 in the atlas texture.</summary>
    public Vector4 Uv { get; }
}

/// <summary>One bone's pull on a mesh vertex: the vertex position in that bone's space and its weight.</summary>
public readonly record struct VertexWeight(int Bone, float X, float Y, float Weight);

/// <summary>Triangles whose vertices are each weighted to at most four bones (weights summing to 1).</summary>
public sealed class MeshAttachment : Attachment
{
    public const int MaxBonesPerVertex = 4;

    public MeshAttachment(string name, Vector2[] uvs, ushort[] triangles, VertexWeight[][] weights) : base(name)
    {
        if (uvs.Length != weights.Length) throw new ArgumentException($"Mesh {name}: {uvs.Length} texture coordinates for {weights.Length} vertices.");
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Mesh {name}: triangle indices come in threes.");
        foreach (var i in triangles) if (i >= uvs.Length) throw new ArgumentException($"Mesh {name}: triangle index {i} names no vertex.");
        for (int v = 0; v < weights.Length; v++)
        {
            var w = weights[v];
            if (w.Length is 0 or > MaxBonesPerVertex) throw new ArgumentException($"Mesh {name}: vertex {v} has {w.Length} bones (1 to {MaxBonesPerVertex}).");
            float sum = 0;
            foreach (var b in w) sum += b.Weight;
            if (Math.Abs(sum - 1f) > 1e-3f) throw new ArgumentException($"Mesh {name}: the weights of vertex {v} sum to {sum}, not 1.");
        }
        Uvs = uvs; Triangles = triangles; Weights = weights;
    }

    public Vector2[] Uvs { get; }
    public ushort[] Triangles { get; }
    public VertexWeight[][] Weights { get; }
}

public enum KeyCurve { Linear = 0, Stepped = 1, Bezier = 2 }

/// <summary>A key: time, up to two values, and how the values run to the next key (Bezier control points in 0..1 of time and value).</summary>
public readonly record struct TimelineKey(float Time, float A, float B = 0f, KeyCurve Curve = KeyCurve.Linear, float Cx1 = 0, float Cy1 = 0, float Cx2 = 1, float Cy2 = 1);

public enum TimelineKind { Rotate, Translate, Scale, Attachment, Color }

/// <summary>Keys of one bone or slot property, in time order.</summary>
public sealed class Timeline
{
    public Timeline(TimelineKind kind, int target, TimelineKey[] keys, string?[]? names = null, Color[]? colors = null)
    {
        Kind = kind; Target = target; Keys = keys; Names = names; Colors = colors;
        if (kind == TimelineKind.Attachment && names?.Length != keys.Length) throw new ArgumentException("An attachment timeline names one attachment per key.");
        if (kind == TimelineKind.Color && colors?.Length != keys.Length) throw new ArgumentException("A colour timeline has one colour per key.");
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time) throw new ArgumentException("Timeline keys run in time order.");
    }

    public TimelineKind Kind { get; }
    /// <summary>Bone index, or slot index for attachment and colour timelines.</summary>
    public int Target { get; }
    public TimelineKey[] Keys { get; }
    public string?[]? Names { get; }
    public Color[]? Colors { get; }

    /// <summary>The key at or before the time (−1 before the first) and the eased fraction towards the next.</summary>
    internal int Find(float time, out float fraction)
    {
        var k = Keys;
        fraction = 0;
        if (k.Length == 0 || time < k[0].Time) return -1;
        int lo = 0, hi = k.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        if (lo == k.Length - 1) return lo;
        var a = k[lo];
        float span = k[lo + 1].Time - a.Time;
        float t = span > 0 ? (time - a.Time) / span : 1f;
        fraction = a.Curve switch
        {
            KeyCurve.Stepped => 0f,
            KeyCurve.Bezier => BezierY(t, a.Cx1, a.Cy1, a.Cx2, a.Cy2),
            _ => t,
        };
        return lo;
    }

    /// <summary>The value of the cubic (0,0) (cx1,cy1) (cx2,cy2) (1,1) at x = t, found by bisection on x.</summary>
    internal static float BezierY(float t, float cx1, float cy1, float cx2, float cy2)
    {
        float lo = 0, hi = 1, u = t;
        for (int i = 0; i < 20; i++)
        {
            u = 0.5f * (lo + hi);
            float x = Cubic(u, cx1, cx2);
            if (x < t) lo = u; else hi = u;
        }
        return Cubic(u, cy1, cy2);
    }

    private static float Cubic(float u, float p1, float p2)
    {
        float v = 1 - u;
        return 3 * v * v * u * p1 + 3 * v * u * u * p2 + u * u * u;
    }
}

public sealed record SkeletonEvent(float Time, string Name);

public sealed class SkeletonAnimationData
{
    public SkeletonAnimationData(string name, float duration, Timeline[] timelines, SkeletonEvent[]? events = null)
    {
        Name = name; Duration = duration; Timelines = timelines; Events = events ?? [];
    }

    public string Name { get; }
    public float Duration { get; }
    public Timeline[] Timelines { get; }
    public SkeletonEvent[] Events { get; }
}

/// <summary>A skeleton's shared data; loaded from a bundle as its own asset kind, or built in code.</summary>
public sealed class SkeletonData : Asset
{
    public SkeletonData(string name, BoneData[] bones, SlotData[] slots, IReadOnlyDictionary<(int Slot, string Name), Attachment> attachments,
        SkeletonAnimationData[] animations, float defaultMix = 0.2f)
    {
        Check(bones, slots, animations);
        Name = name; Bones = bones; Slots = slots; Attachments = attachments; DefaultMix = defaultMix;
        Animations = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
    }

    public BoneData[] Bones { get; }
    public SlotData[] Slots { get; }
    public IReadOnlyDictionary<(int Slot, string Name), Attachment> Attachments { get; }
    public IReadOnlyDictionary<string, SkeletonAnimationData> Animations { get; }
    public float DefaultMix { get; }
    /// <summary>The material the attachments draw with (their atlas page).</summary>
    public Material? Material { get; init; }

    /// <summary>Throws when a bone's parent is not an earlier bone, a slot names no bone or a timeline no target.</summary>
    public static void Check(BoneData[] bones, SlotData[] slots, SkeletonAnimationData[] animations)
    {
        for (int i = 0; i < bones.Length; i++)
            if (bones[i].Parent >= i || (i == 0) != (bones[i].Parent < 0))
                throw new ArgumentException($"Bone {bones[i].Name}: the first bone is the root and every other has an earlier parent.");
        foreach (var s in slots)
            if ((uint)s.Bone >= (uint)bones.Length) throw new ArgumentException($"Slot {s.Name} names no bone.");
        foreach (var a in animations)
            foreach (var t in a.Timelines)
            {
                int count = t.Kind is TimelineKind.Attachment or TimelineKind.Color ? slots.Length : bones.Length;
                if ((uint)t.Target >= (uint)count) throw new ArgumentException($"Animation {a.Name}: a timeline names no {(count == slots.Length ? "slot" : "bone")} {t.Target}.");
            }
        if (animations.GroupBy(a => a.Name).FirstOrDefault(g => g.Count() > 1) is { } twice)
            throw new ArgumentException($"Animation {twice.Key} appears twice.");
    }

    public int FindBone(string name) => Array.FindIndex(Bones, b => b.Name == name);
    public int FindSlot(string name) => Array.FindIndex(Slots, s => s.Name == name);
}
