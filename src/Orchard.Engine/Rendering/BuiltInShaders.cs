// The toolkit's built-in shaders: one vertex stage and one fragment stage with hard, soft and
// texture clipping, the plain one and the grey one (the marker vertex colour draws the texel grey).
namespace Orchard.Engine;

internal static class BuiltInShaders
{
    public static IEnumerable<Shader> Create()
    {
        yield return new Shader(ShaderLibrary.DefaultName, QuadVertex, Fragment(0));
        yield return new Shader(ShaderLibrary.GreyName, QuadVertex, Fragment(1));
        yield return SweepShader.Create();
        foreach (var s in SkeletonShaders.Create()) yield return s;
    }

    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        layout(location = 6) in vec4 vertexUvBounds;
        uniform mat4 mvp;
        // Rows of the affine map from the submitted (view-space) position to the clip square -1..1.
        uniform vec4 clipX;
        uniform vec4 clipY;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 clipPos;
        flat out vec4 uvBounds;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            uvBounds = vertexUvBounds;
            fragColor = vertexColor;
            clipPos = vec2(dot(clipX.xyz, vertexPosition) + clipX.w, dot(clipY.xyz, vertexPosition) + clipY.w);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// What every widget fragment stage shares: the inputs of <see cref="QuadVertex"/>, the texel of
    /// the widget's part of its texture in its vertex colour (grey for the marker colour when asked),
    /// and the alpha of the panel's clip. A stage of its own begins with it after its version line.
    /// </summary>
    public const string WidgetFragmentCommon = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 clipPos;
        flat in vec4 uvBounds;     // the widget's part of the texture; u min above u max for none
        uniform sampler2D texture0;
        uniform sampler2D clipTexture;
        uniform vec4 colDiffuse;
        uniform int clipMode;      // 0 none, 1 hard, 2 soft, 3 texture mask
        uniform vec2 clipSharpness; // half size over softness, per axis
        vec4 widgetColor(bool greyMarker)
        {
            // Filtering reaches half a texel past the bounds: sampling stays that far inside them
            // (the middle when they are thinner), so a sprite's edge is its own edge texels, as a
            // texture of its own clamped at its edges would show.
            vec2 uv = fragTexCoord;
            if (uvBounds.x <= uvBounds.z)
            {
                vec2 halfTexel = 0.5 / vec2(textureSize(texture0, 0));
                vec2 mid = (uvBounds.xy + uvBounds.zw) * 0.5;
                uv = clamp(uv, min(uvBounds.xy + halfTexel, mid), max(uvBounds.zw - halfTexel, mid));
            }
            vec4 tex = texture(texture0, uv);
            vec4 c = fragColor;
            if (greyMarker && c.r < 0.01 && c.g > 0.99 && c.b < 0.01)
            {
                float l = dot(tex.rgb, vec3(0.299, 0.587, 0.114));
                return vec4(l, l, l, tex.a * c.a);
            }
            return tex * c;
        }
        float clipAlpha()
        {
            if (clipMode == 1) return abs(clipPos.x) > 1.0 || abs(clipPos.y) > 1.0 ? 0.0 : 1.0;
            if (clipMode == 2)
            {
                vec2 f = (vec2(1.0) - abs(clipPos)) * clipSharpness;
                return clamp(min(f.x, f.y), 0.0, 1.0);
            }
            if (clipMode == 3)
                return abs(clipPos.x) > 1.0 || abs(clipPos.y) > 1.0 ? 0.0 : texture(clipTexture, clipPos * 0.5 + 0.5).a;
            return 1.0;
        }

        """;

    // grey 1: the marker vertex colour draws the texel grey.
    private static string Fragment(int grey) => "#version 330\n" + WidgetFragmentCommon + $$"""
        out vec4 finalColor;
        void main()
        {
            vec4 col = widgetColor({{(grey == 1 ? "true" : "false")}});
            finalColor = vec4(col.rgb, col.a * clipAlpha()) * colDiffuse;
        }
        """;
}
