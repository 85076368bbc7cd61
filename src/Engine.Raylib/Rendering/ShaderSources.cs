namespace Zentrova.Engine.RaylibBackend;

/// <summary>The built-in GLSL 330 programs. Attribute and uniform names are raylib's, so its batcher feeds them.</summary>
internal static class ShaderSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragWorld = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Shared by every built-in fragment program: sampling and, in the UI_EFFECTS variant only,
    // the pixel tone, the colour tones and the mask clip. The plain variant stays cheap, which
    // matters for thousands of particles on a software rasteriser.
    const string Common = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        out vec4 finalColor;

        const vec3 LUMA = vec3(0.299, 0.587, 0.114);

        #ifdef UI_EFFECTS
        uniform vec4 _MainTex_TexelSize;
        uniform int _ToneMode;
        uniform float _ToneFactor;
        uniform float _AlphaClip;

        vec4 sampleMain(vec2 uv)
        {
            if (_ToneMode == 4 && _ToneFactor > 0.0)
            {
                vec2 size = max(_MainTex_TexelSize.zw, vec2(1.0));
                float longest = max(size.x, size.y);
                float cells = max(4.0, mix(longest, 12.0, _ToneFactor));
                vec2 grid = max(vec2(1.0), cells * size / longest);
                uv = (floor(uv * grid) + 0.5) / grid;
            }
            return texture(texture0, uv);
        }

        vec4 finish(vec4 c)
        {
            if (_ToneMode == 1)
                c.rgb = mix(c.rgb, vec3(dot(c.rgb, LUMA)), _ToneFactor);
            else if (_ToneMode == 2)
            {
                vec3 sepia = vec3(dot(c.rgb, vec3(0.393, 0.769, 0.189)),
                                  dot(c.rgb, vec3(0.349, 0.686, 0.168)),
                                  dot(c.rgb, vec3(0.272, 0.534, 0.131)));
                c.rgb = mix(c.rgb, min(sepia, vec3(1.0)), _ToneFactor);
            }
            else if (_ToneMode == 3)
                c.rgb = mix(c.rgb, vec3(1.0) - c.rgb, _ToneFactor);
            if (c.a <= _AlphaClip) discard;
            return c;
        }
        #else
        vec4 sampleMain(vec2 uv) { return texture(texture0, uv); }
        vec4 finish(vec4 c) { return c; }
        #endif
        """;

    /// <summary>A fragment program's full source, with or without the UI effects.</summary>
    public static string Fragment(string body, bool uiEffects) =>
        "#version 330\n" + (uiEffects ? "#define UI_EFFECTS\n" : "") + body;

    public const string Default = Common + """

        uniform vec4 _Color;
        void main()
        {
            finalColor = finish(sampleMain(fragTexCoord) * fragColor * _Color);
        }
        """;

    public const string Particles = Common + """

        uniform vec4 _TintColor;
        void main()
        {
            vec4 c = 2.0 * fragColor * _TintColor * sampleMain(fragTexCoord);
            c.a = clamp(c.a, 0.0, 1.0);
            finalColor = finish(c);
        }
        """;

    public const string Grayscale = Common + """

        uniform vec4 _Color;
        uniform float _EffectAmount;
        void main()
        {
            vec4 c = sampleMain(fragTexCoord) * fragColor * _Color;
            c.rgb = mix(c.rgb, vec3(dot(c.rgb, LUMA)), clamp(_EffectAmount, 0.0, 1.0));
            finalColor = finish(c);
        }
        """;

    public const int MaxLights = 8;

    // Lights brighten the picture: a point light adds colour x intensity with a smooth fall-off to
    // zero at its range (measured in the view plane); a directional light adds everywhere.
    public const string Light = Common + """

        uniform vec4 _Color;
        uniform vec4 _TintColor;
        uniform int _LightCount;
        uniform vec4 _LightPos[8];
        uniform vec4 _LightColor[8];
        void main()
        {
            vec4 base = sampleMain(fragTexCoord) * fragColor * _Color;
            vec3 sum = vec3(0.0);
            for (int i = 0; i < _LightCount; i++)
            {
                vec4 p = _LightPos[i];
                vec4 lc = _LightColor[i];
                float falloff = 1.0;
                if (lc.w < 0.5)
                {
                    vec2 d = fragWorld.xy - p.xy;
                    float r = max(p.w, 0.0001);
                    float x = clamp(1.0 - dot(d, d) / (r * r), 0.0, 1.0);
                    falloff = x * x;
                }
                sum += lc.rgb * falloff;
            }
            vec3 lit = base.rgb + sum * mix(base.rgb, vec3(1.0), 0.25);
            lit *= 2.0 * _TintColor.rgb;
            finalColor = finish(vec4(lit, base.a));
        }
        """;
}
