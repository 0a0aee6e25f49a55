// The skeleton shaders: a plain one and one that fades everything outside a window given in
// world space (_ClipRange maps a world position into -1..1 across the window, _ClipArgs.xy is the
// edge sharpness per axis). Both write premultiplied colour, so an additive slot (its texture
// coordinates shifted by AdditiveUvShift in u) draws in the same call as the normal ones: it keeps
// its colour and adds no coverage.
using System.Numerics;

namespace Orchard.Engine;

public static class SkeletonShaders
{
    public const string DefaultName = "Skeleton/Default";
    public const string ClippedName = "Skeleton/Clipped";
    public const string ClipRange = "_ClipRange", ClipArgs = "_ClipArgs";

    /// <summary>What a skeleton adds to the u of an additive slot's vertices; the shaders take it off again.</summary>
    public const float AdditiveUvShift = 2f;

    internal static IEnumerable<Shader> Create()
    {
        yield return new Shader(DefaultName, Vertex, Fragment(false)) { PremultipliedAlpha = true };
        yield return new Shader(ClippedName, Vertex, Fragment(true)) { PremultipliedAlpha = true };
    }

    /// <summary>
    /// The clipped shader's alpha factor at world position <paramref name="p"/>, computed as its
    /// fragment stage does: clamp(min over x, y of (1 − |p·zw + xy|)·args.xy, 0, 1).
    /// </summary>
    public static float ClipAlpha(Vector2 p, Vector4 range, Vector4 args)
    {
        float fx = (1f - MathF.Abs(p.X * range.Z + range.X)) * args.X;
        float fy = (1f - MathF.Abs(p.Y * range.W + range.Y)) * args.Y;
        return Math.Clamp(MathF.Min(fx, fy), 0f, 1f);
    }

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        // Submitted positions are in view space; the clip window is in world space.
        uniform mat4 viewToWorld;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 worldPos;
        flat out float additive;
        void main()
        {
            additive = vertexTexCoord.x > 1.5 ? 1.0 : 0.0;
            fragTexCoord = vertexTexCoord - vec2(2.0 * additive, 0.0);
            fragColor = vertexColor;
            worldPos = (viewToWorld * vec4(vertexPosition, 1.0)).xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private static string Fragment(bool clipped) => """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 worldPos;
        flat in float additive;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _ClipRange;
        uniform vec4 _ClipArgs;
        out vec4 finalColor;
        float clipAlpha(vec2 p)
        {
            vec2 f = (vec2(1.0) - abs(p * _ClipRange.zw + _ClipRange.xy)) * _ClipArgs.xy;
            return clamp(min(f.x, f.y), 0.0, 1.0);
        }
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
        """ + (clipped ? "    c.a *= clipAlpha(worldPos);\n" : "") + """
            finalColor = vec4(c.rgb * c.a, c.a * (1.0 - additive));
        }
        """;
}
