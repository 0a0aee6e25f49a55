// One posed skeleton: bone local values and world matrices (2×3, six floats a bone, in one flat
// array) plus the slots' attachments and colours. Animations write the local values; UpdateWorld
// turns them into matrices root first.
namespace Orchard.Engine.Skeletons;

public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data;
        int n = data.Bones.Length;
        X = new float[n]; Y = new float[n]; Rotation = new float[n]; ScaleX = new float[n]; ScaleY = new float[n];
        World = new float[n * 6];
        SlotAttachments = new string?[data.Slots.Length];
        SlotColors = new Color[data.Slots.Length];
        SetToRestPose();
        UpdateWorld();
    }

    public SkeletonData Data { get; }
    public readonly float[] X, Y, Rotation, ScaleX, ScaleY;
    /// <summary>Per bone a, b, c, d, tx, ty: x' = a·x + b·y + tx, y' = c·x + d·y + ty, in skeleton space.</summary>
    public readonly float[] World;
    public readonly string?[] SlotAttachments;
    public readonly Color[] SlotColors;

    public void SetToRestPose()
    {
        SetBonesToRest();
        var slots = Data.Slots;
        for (int i = 0; i < slots.Length; i++)
        {
            SlotAttachments[i] = slots[i].Attachment;
            SlotColors[i] = slots[i].Color;
        }
    }

    /// <summary>Copies the bones' local values (five a bone) into <paramref name="into"/>.</summary>
    public void SaveBones(float[] into)
    {
        int n = X.Length;
        X.CopyTo(into, 0); Y.CopyTo(into, n); Rotation.CopyTo(into, 2 * n); ScaleX.CopyTo(into, 3 * n); ScaleY.CopyTo(into, 4 * n);
    }

    public void LoadBones(float[] from)
    {
        int n = X.Length;
        Array.Copy(from, 0, X, 0, n); Array.Copy(from, n, Y, 0, n); Array.Copy(from, 2 * n, Rotation, 0, n);
        Array.Copy(from, 3 * n, ScaleX, 0, n); Array.Copy(from, 4 * n, ScaleY, 0, n);
    }

    /// <summary>Each local value := a + (current − a)·w, the straight blend from the saved pose a to the current one.</summary>
    public void BlendFrom(float[] a, float w)
    {
        int n = X.Length;
        for (int i = 0; i < n; i++)
        {
            X[i] = a[i] + (X[i] - a[i]) * w;
            Y[i] = a[n + i] + (Y[i] - a[n + i]) * w;
            Rotation[i] = a[2 * n + i] + (Rotation[i] - a[2 * n + i]) * w;
            ScaleX[i] = a[3 * n + i] + (ScaleX[i] - a[3 * n + i]) * w;
            ScaleY[i] = a[4 * n + i] + (ScaleY[i] - a[4 * n + i]) * w;
        }
    }

    public void SetBonesToRest()
    {
        var bones = Data.Bones;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            X[i] = b.X; Y[i] = b.Y; Rotation[i] = b.Rotation; ScaleX[i] = b.ScaleX; ScaleY[i] = b.ScaleY;
        }
    }

    public void UpdateWorld()
    {
        var bones = Data.Bones;
        var w = World;
        for (int i = 0; i < bones.Length; i++)
        {
            float r = Rotation[i] * (MathF.PI / 180f);
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            float la = cos * ScaleX[i], lb = -sin * ScaleY[i], lc = sin * ScaleX[i], ld = cos * ScaleY[i];
            int o = i * 6;
            int p = bones[i].Parent;
            if (p < 0)
            {
                w[o] = la; w[o + 1] = lb; w[o + 2] = lc; w[o + 3] = ld; w[o + 4] = X[i]; w[o + 5] = Y[i];
                continue;
            }
            int q = p * 6;
            float pa = w[q], pb = w[q + 1], pc = w[q + 2], pd = w[q + 3];
            w[o] = pa * la + pb * lc;
            w[o + 1] = pa * lb + pb * ld;
            w[o + 2] = pc * la + pd * lc;
            w[o + 3] = pc * lb + pd * ld;
            w[o + 4] = pa * X[i] + pb * Y[i] + w[q + 4];
            w[o + 5] = pc * X[i] + pd * Y[i] + w[q + 5];
        }
    }

    /// <summary>A point of a bone's space in skeleton space.</summary>
    public System.Numerics.Vector2 BoneToSkeleton(int bone, float x, float y)
    {
        int o = bone * 6;
        var w = World;
        return new(w[o] * x + w[o + 1] * y + w[o + 4], w[o + 2] * x + w[o + 3] * y + w[o + 5]);
    }

    /// <summary>
    /// Poses the bones and slots by <paramref name="animation"/> at <paramref name="time"/>, blended
    /// over the current pose by <paramref name="alpha"/> (1 replaces it). Keys are relative to the
    /// rest pose: rotation and translation add to it, scale multiplies it. A null animation is the
    /// rest pose itself. Stepped slot values switch when alpha reaches one half.
    /// </summary>
    public void Apply(SkeletonAnimationData? animation, float time, float alpha)
    {
        var bones = Data.Bones;
        if (animation is null)
        {
            for (int i = 0; i < bones.Length; i++)
            {
                var b = bones[i];
                X[i] += (b.X - X[i]) * alpha; Y[i] += (b.Y - Y[i]) * alpha;
                Rotation[i] += (b.Rotation - Rotation[i]) * alpha;
                ScaleX[i] += (b.ScaleX - ScaleX[i]) * alpha; ScaleY[i] += (b.ScaleY - ScaleY[i]) * alpha;
            }
            if (alpha >= 0.5f)
                for (int s = 0; s < SlotAttachments.Length; s++) { SlotAttachments[s] = Data.Slots[s].Attachment; SlotColors[s] = Data.Slots[s].Color; }
            return;
        }
        foreach (var t in animation.Timelines)
        {
            int i = t.Find(time, out float f);
            var k = t.Keys;
            if (k.Length == 0) continue;
            if (i < 0) { i = 0; f = 0; }
            var a = k[i];
            var next = i + 1 < k.Length ? k[i + 1] : a;
            float va = a.A + (next.A - a.A) * f, vb = a.B + (next.B - a.B) * f;
            int n = t.Target;
            switch (t.Kind)
            {
                case TimelineKind.Rotate:
                    Rotation[n] += (bones[n].Rotation + va - Rotation[n]) * alpha;
                    break;
                case TimelineKind.Translate:
                    X[n] += (bones[n].X + va - X[n]) * alpha;
                    Y[n] += (bones[n].Y + vb - Y[n]) * alpha;
                    break;
                case TimelineKind.Scale:
                    ScaleX[n] += (bones[n].ScaleX * va - ScaleX[n]) * alpha;
                    ScaleY[n] += (bones[n].ScaleY * vb - ScaleY[n]) * alpha;
                    break;
                case TimelineKind.Attachment:
                    if (alpha >= 0.5f && t.Names is { } names) SlotAttachments[n] = names[i];
                    break;
                case TimelineKind.Color:
                    if (t.Colors is { } cs)
                    {
                        var c = Color.Lerp(cs[i], cs[i + 1 < cs.Length ? i + 1 : i], f);
                        SlotColors[n] = Color.Lerp(SlotColors[n], c, alpha);
                    }
                    break;
            }
        }
    }
}
