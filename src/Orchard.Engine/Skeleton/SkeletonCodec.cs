// The packed form of skeleton data: a 7-byte signature, a version, then little-endian fields in
// a fixed order (material reference, default mix, bones, slots, attachments, animations). The
// pack tool writes it; a bundle decodes it off the main thread and builds the data on it.
//
//   signature "ORCHSKL", version 1
//   material bundle, material name, default mix
//   bones:       count, then name, parent, length, x, y, rotation, scale x, scale y
//   slots:       count, then name, bone, colour (4 floats), attachment (flag + name), additive
//   attachments: count, then slot, name, kind (0 region, 1 mesh)
//                region: width, height, x, y, rotation, uv (4 floats)
//                mesh: vertices, uvs (2 floats each), indices, 16-bit indices, per vertex its
//                      bone count and (bone, x, y, weight) for each
//   animations:  count, then name, duration, timelines, events
//                timeline: kind, target, keys (time, a, b, curve, 4 control values) and, for
//                attachment and colour timelines, one name or colour per key
//                event: time, name
//
// Texts are a 7-bit-encoded byte count and UTF-8; counts are 32-bit and checked against the bytes
// left before anything is allocated, so a damaged or cut payload fails with a plain reason.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Orchard.Engine.Skeletons;

/// <summary>Decoded skeleton data, not yet an asset: the material is still a reference.</summary>
public sealed record SkeletonParts(AssetRef Material, float DefaultMix, BoneData[] Bones, SlotData[] Slots,
    Dictionary<(int Slot, string Name), Attachment> Attachments, SkeletonAnimationData[] Animations)
{
    public SkeletonData Build(string name, Material? material) => new(name, Bones, Slots, Attachments, Animations, DefaultMix) { Material = material };
}

public static class SkeletonCodec
{
    public static ReadOnlySpan<byte> Signature => "ORCHSKL"u8;
    public const byte Version = 1;

    public static byte[] Encode(SkeletonData data, AssetRef material)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Signature);
        w.Write(Version);
        w.Write(material.Bundle);
        w.Write(material.Name);
        w.Write(data.DefaultMix);
        w.Write(data.Bones.Length);
        foreach (var b in data.Bones)
        {
            w.Write(b.Name); w.Write(b.Parent); w.Write(b.Length); w.Write(b.X); w.Write(b.Y); w.Write(b.Rotation); w.Write(b.ScaleX); w.Write(b.ScaleY);
        }
        w.Write(data.Slots.Length);
        foreach (var s in data.Slots)
        {
            w.Write(s.Name); w.Write(s.Bone); WriteColor(w, s.Color);
            w.Write(s.Attachment is not null);
            if (s.Attachment is not null) w.Write(s.Attachment);
            w.Write(s.Additive);
        }
        // Attachments in slot, then name order, so the same data always gives the same bytes.
        var attachments = data.Attachments.OrderBy(a => a.Key.Slot).ThenBy(a => a.Key.Name, StringComparer.Ordinal).ToList();
        w.Write(attachments.Count);
        foreach (var ((slot, name), a) in attachments)
        {
            w.Write(slot); w.Write(name);
            switch (a)
            {
                case RegionAttachment r:
                    w.Write((byte)0);
                    w.Write(r.Width); w.Write(r.Height); w.Write(r.X); w.Write(r.Y); w.Write(r.Rotation);
                    w.Write(r.Uv.X); w.Write(r.Uv.Y); w.Write(r.Uv.Z); w.Write(r.Uv.W);
                    break;
                case MeshAttachment m:
                    w.Write((byte)1);
                    w.Write(m.Uvs.Length);
                    foreach (var uv in m.Uvs) { w.Write(uv.X); w.Write(uv.Y); }
                    w.Write(m.Triangles.Length);
                    foreach (var i in m.Triangles) w.Write(i);
                    foreach (var vw in m.Weights)
                    {
                        w.Write((byte)vw.Length);
                        foreach (var x in vw) { w.Write(x.Bone); w.Write(x.X); w.Write(x.Y); w.Write(x.Weight); }
                    }
                    break;
                default: throw new ArgumentException($"Attachment {name}: unknown kind {a.GetType().Name}.");
            }
        }
        var animations = data.Animations.Values.OrderBy(a => a.Name, StringComparer.Ordinal).ToList();
        w.Write(animations.Count);
        foreach (var anim in animations)
        {
            w.Write(anim.Name); w.Write(anim.Duration);
            w.Write(anim.Timelines.Length);
            foreach (var t in anim.Timelines)
            {
                w.Write((byte)t.Kind); w.Write(t.Target); w.Write(t.Keys.Length);
                foreach (var k in t.Keys)
                {
                    w.Write(k.Time); w.Write(k.A); w.Write(k.B); w.Write((byte)k.Curve);
                    w.Write(k.Cx1); w.Write(k.Cy1); w.Write(k.Cx2); w.Write(k.Cy2);
                }
                if (t.Kind == TimelineKind.Attachment)
                    foreach (var n in t.Names!) { w.Write(n is not null); if (n is not null) w.Write(n); }
                if (t.Kind == TimelineKind.Color)
                    foreach (var c in t.Colors!) WriteColor(w, c);
            }
            w.Write(anim.Events.Length);
            foreach (var e in anim.Events) { w.Write(e.Time); w.Write(e.Name); }
        }
        w.Flush();
        return ms.ToArray();
    }

    private static void WriteColor(BinaryWriter w, Color c) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }

    /// <summary>Reads and checks a payload; anything wrong is a <see cref="FormatException"/> saying what and where.</summary>
    public static SkeletonParts Decode(byte[] payload)
    {
        if (payload.Length < Signature.Length + 1 || !payload.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new FormatException("not skeleton data (no ORCHSKL signature)");
        if (payload[Signature.Length] != Version) throw new FormatException($"skeleton data version {payload[Signature.Length]}, this program reads {Version}");
        var r = new BinaryReader(new MemoryStream(payload, Signature.Length + 1, payload.Length - Signature.Length - 1), Encoding.UTF8);
        var at = new StrongBox<string>("header");
        try
        {
            var parts = Read(r, payload.Length - Signature.Length - 1, at);
            if (r.BaseStream.Position != r.BaseStream.Length) throw new FormatException("bytes after the last animation");
            return parts;
        }
        catch (EndOfStreamException)
        {
            throw new FormatException($"skeleton data cut short: {payload.Length} bytes end inside the {at.Value} section");
        }
        catch (ArgumentException ex)
        {
            throw new FormatException(ex.Message);
        }
    }

    private static SkeletonParts Read(BinaryReader r, long size, StrongBox<string> at)
    {
        int Count(int perItem)
        {
            int n = r.ReadInt32();
            if (n < 0 || (long)n * perItem > size - r.BaseStream.Position) throw new FormatException($"{at.Value} count {n} is more than the bytes left");
            return n;
        }
        Color ReadColor() => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

        at.Value = "header";
        var material = new AssetRef(r.ReadString(), r.ReadString());
        float mix = r.ReadSingle();

        at.Value = "bone";
        var bones = new BoneData[Count(29)];
        for (int i = 0; i < bones.Length; i++)
            bones[i] = new BoneData(r.ReadString(), r.ReadInt32(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

        at.Value = "slot";
        var slots = new SlotData[Count(23)];
        for (int i = 0; i < slots.Length; i++)
        {
            string name = r.ReadString();
            int bone = r.ReadInt32();
            var color = ReadColor();
            string? attachment = r.ReadBoolean() ? r.ReadString() : null;
            slots[i] = new SlotData(name, bone, color, attachment, r.ReadBoolean());
        }

        at.Value = "attachment";
        var attachments = new Dictionary<(int, string), Attachment>();
        int count = Count(6);
        for (int i = 0; i < count; i++)
        {
            int slot = r.ReadInt32();
            string name = r.ReadString();
            if ((uint)slot >= (uint)slots.Length) throw new FormatException($"attachment {name} names no slot {slot}");
            byte kind = r.ReadByte();
            Attachment a;
            if (kind == 0)
            {
                float w = r.ReadSingle(), h = r.ReadSingle(), x = r.ReadSingle(), y = r.ReadSingle(), rot = r.ReadSingle();
                a = new RegionAttachment(name, w, h, x, y, rot, new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
            }
            else if (kind == 1)
            {
                var uvs = new Vector2[Count(9)];
                for (int v = 0; v < uvs.Length; v++) uvs[v] = new Vector2(r.ReadSingle(), r.ReadSingle());
                var tris = new ushort[Count(2)];
                for (int t = 0; t < tris.Length; t++) tris[t] = r.ReadUInt16();
                var weights = new VertexWeight[uvs.Length][];
                for (int v = 0; v < uvs.Length; v++)
                {
                    int n = r.ReadByte();
                    if (n is 0 or > MeshAttachment.MaxBonesPerVertex) throw new FormatException($"mesh {name}: vertex {v} has {n} bones");
                    weights[v] = new VertexWeight[n];
                    for (int j = 0; j < n; j++)
                    {
                        var vw = new VertexWeight(r.ReadInt32(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                        if ((uint)vw.Bone >= (uint)bones.Length) throw new FormatException($"mesh {name}: vertex {v} names no bone {vw.Bone}");
                        weights[v][j] = vw;
                    }
                }
                a = new MeshAttachment(name, uvs, tris, weights);
            }
            else throw new FormatException($"attachment {name} has unknown kind {kind}");
            if (!attachments.TryAdd((slot, name), a)) throw new FormatException($"attachment {name} appears twice on slot {slot}");
        }

        at.Value = "animation";
        var animations = new SkeletonAnimationData[Count(12)];
        for (int i = 0; i < animations.Length; i++)
        {
            string name = r.ReadString();
            float duration = r.ReadSingle();
            var timelines = new Timeline[Count(9)];
            for (int t = 0; t < timelines.Length; t++)
            {
                byte kind = r.ReadByte();
                if (kind > (byte)TimelineKind.Color) throw new FormatException($"animation {name}: unknown timeline kind {kind}");
                int target = r.ReadInt32();
                var keys = new TimelineKey[Count(29)];
                for (int k = 0; k < keys.Length; k++)
                {
                    float time = r.ReadSingle(), a = r.ReadSingle(), b = r.ReadSingle();
                    byte curve = r.ReadByte();
                    if (curve > (byte)KeyCurve.Bezier) throw new FormatException($"animation {name}: unknown key curve {curve}");
                    keys[k] = new TimelineKey(time, a, b, (KeyCurve)curve, r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                }
                string?[]? names = null;
                Color[]? colors = null;
                if (kind == (byte)TimelineKind.Attachment)
                {
                    names = new string?[keys.Length];
                    for (int k = 0; k < keys.Length; k++) names[k] = r.ReadBoolean() ? r.ReadString() : null;
                }
                else if (kind == (byte)TimelineKind.Color)
                {
                    colors = new Color[keys.Length];
                    for (int k = 0; k < keys.Length; k++) colors[k] = ReadColor();
                }
                timelines[t] = new Timeline((TimelineKind)kind, target, keys, names, colors);
            }
            var events = new SkeletonEvent[Count(5)];
            for (int e = 0; e < events.Length; e++) events[e] = new SkeletonEvent(r.ReadSingle(), r.ReadString());
            animations[i] = new SkeletonAnimationData(name, duration, timelines, events);
        }
        // Checks the parents, slot bones and timeline targets the constructor checks, before the main thread sees it.
        SkeletonData.Check(bones, slots, animations);
        return new SkeletonParts(material, mix, bones, slots, attachments, animations);
    }
}
