// The light sweep: a slanted band of colour moving across a sprite, drawn from the parameters the
// sweeping widget writes. It shares the quad vertex stage and honours the same clips and the grey
// marker colour as the plain toolkit shader.
namespace Orchard.Engine;

internal static class SweepShader
{
    public const string Name = "Ui/FlowUV";

    public static Shader Create() => new(Name, BuiltInShaders.QuadVertex, Fragment);

    private const string Fragment = "#version 330\n" + BuiltInShaders.WidgetFragmentCommon + """
        uniform sampler2D _FlowUVTex;
        // Where the sprite lies in its texture (fractions), and the band.
        uniform float _WidthRate;
        uniform float _HeightRate;
        uniform float _XOffset;
        uniform float _YOffset;
        uniform float _FlowUVProportion;
        uniform vec4 _FlowUVColor;
        uniform float _FlowUVPower;
        uniform float _IsAdditive;
        uniform float _Angle;
        uniform float _IsOpenFlowUV;
        uniform float _FlowUVOffset;
        uniform float _FlowUVHasTex;
        out vec4 finalColor;
        void main()
        {
            vec4 col = widgetColor(true);
            if (_IsOpenFlowUV > 0.5 && _FlowUVProportion > 0.0)
            {
                // The sprite's own 0..1 space, then the slanted band's 0..1 across its width.
                vec2 local = vec2((fragTexCoord.x - _XOffset) / max(_WidthRate, 1e-6),
                                  (fragTexCoord.y - _YOffset) / max(_HeightRate, 1e-6));
                float t = (local.x - local.y * tan(radians(_Angle)) - _FlowUVOffset) / _FlowUVProportion;
                if (t >= 0.0 && t <= 1.0)
                {
                    float k = 1.0 - abs(2.0 * t - 1.0);
                    if (_FlowUVHasTex > 0.5) k = texture(_FlowUVTex, vec2(t, local.y)).a;
                    k *= _FlowUVPower * _FlowUVColor.a;
                    if (_IsAdditive > 0.5) col.rgb += _FlowUVColor.rgb * k;
                    else col.rgb = mix(col.rgb, _FlowUVColor.rgb, clamp(k, 0.0, 1.0));
                }
            }
            finalColor = vec4(col.rgb, col.a * clipAlpha()) * colDiffuse;
        }
        """;
}
