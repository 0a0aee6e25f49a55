// The buffer (a growing wire writer) and the slice (a reader with nested views) seen by scripts.
namespace Orchard.Lua.Protobuf;

internal sealed class PbBuffer
{
    public readonly PbWriter Writer = new();
}

internal sealed class PbSlice
{
    public byte[] Data = [];
    /// <summary>Nested views, innermost last; level 1 is the view the slice was made with.</summary>
    public readonly List<View> Levels = new();

    public struct View
    {
        public int Start, End, Pos;
    }

    public void Reset(byte[] data, int start, int end)
    {
        Data = data;
        Levels.Clear();
        Levels.Add(new View { Start = start, End = end, Pos = start });
    }

    public ref View Current => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Levels)[^1];
}

/// <summary>A whole type database as handed to scripts by pb.state.</summary>
internal sealed class PbSchemaBox
{
    public readonly PbSchema Schema;

    public PbSchemaBox(PbSchema schema)
    {
        Schema = schema;
        schema.Boxes++;
    }
}
