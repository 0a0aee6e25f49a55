// The characters of a spread layout, compiled into both the binding generator (which writes the
// layouts) and the runtime (which builds the wrappers that read them), so the two never disagree.
namespace Orchard.Lua
{
    /// <summary>
    /// A layout names, per wrapper argument, how it crosses: <see cref="AsIs"/> as it is, or as
    /// the table followed by its fields (x, y for <see cref="Vector2"/>; x, y, z; x, y, z, w for
    /// vectors of four and rotations; r, g, b, a for colours).
    /// </summary>
    internal static class SpreadLayout
    {
        public const char AsIs = '.';
        public const char Vector2 = '2';
        public const char Vector3 = '3';
        public const char Vector4 = '4';
        public const char Color = 'c';

        /// <summary>Extra slots an argument of this character takes after the table.</summary>
        public static int Width(char c) => Fields(c).Length;

        /// <summary>The field names read from the table, in order; empty for <see cref="AsIs"/>.</summary>
        public static string Fields(char c)
        {
            switch (c)
            {
                case AsIs: return "";
                case Vector2: return "xy";
                case Vector3: return "xyz";
                case Vector4: return "xyzw";
                case Color: return "rgba";
                default: throw new System.ArgumentException("unknown spread layout character '" + c + "'", nameof(c));
            }
        }
    }
}
