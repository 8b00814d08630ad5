using System.Numerics;
using Raylib_cs;
using Sinkball.Engine;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// Our lighting shader (GLSL 330) and the uniforms a draw sets. raylib fills the matrices (mvp, model,
/// normal) and the diffuse colour from the material; the rest is set here per object. The vertex colour
/// tints the diffuse colour (white on the unit meshes; each member's colour in a merged mesh).
/// Lighting: hemisphere ambient, wrapped diffuse for a soft terminator, Blinn-Phong highlight scaled by
/// gloss, a faint rim, and emission that blends towards the unlit colour. Patterns come from the
/// object-space position, so they stick to the object as it moves; the hole pattern discards the
/// middle of a cube's top face, so what lies under it (a hole's dark floor, a ball in the hole) shows.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec3 localPosition;
        out vec4 tint;
        void main()
        {
            // The object-space position rides in the texture coordinates, so a merged mesh keeps each member's.
            localPosition = vec3(vertexTexCoord, vertexTexCoord2.x);
            tint = vertexColor;
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // RING_INNER: where a ring begins on the unit cylinder (radius 0.5), filled in below.
    private static readonly string FragmentSource = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec3 localPosition;
        in vec4 tint;
        uniform vec4 colDiffuse;
        uniform vec4 accentColor;
        uniform int pattern;
        uniform float gloss;
        uniform float glow;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 hazeColor;
        uniform vec2 haze;                 // distances where the haze begins and where it is whole
        out vec4 finalColor;

        // 0..1 coverage of a band pattern along x, anti-aliased over one pixel.
        float bands(float x)
        {
            float t = abs(fract(x) - 0.5) * 2.0;
            float w = max(fwidth(x) * 2.0, 1e-4);
            return smoothstep(0.5 - w, 0.5 + w, t);
        }

        void main()
        {
            vec3 n = normalize(worldNormal);
            vec3 v = normalize(viewPos - worldPosition);
            vec3 base = colDiffuse.rgb * tint.rgb;
            vec3 accent = accentColor.rgb;
            float shine = gloss;
            float emit = glow;

            if (pattern == 1) {            // stripes around the object
                base = mix(base, accent, bands(localPosition.y * 4.0 + 0.25));
            } else if (pattern == 2) {     // dots
                vec3 cell = fract(localPosition * 5.0 + 0.5) - 0.5;
                float d = length(cell);
                float w = max(fwidth(d), 1e-4);
                base = mix(base, accent, 1.0 - smoothstep(0.22 - w, 0.22 + w, d));
            } else if (pattern == 3) {     // metal: sharper, stronger highlight
                shine = max(gloss, 0.85);
            } else if (pattern == 4) {     // glow
                emit = max(glow, 0.55);
            } else if (pattern == 5) {     // checker
                vec3 c = floor(localPosition * 4.0 + 0.001);
                base = mix(base, accent, mod(c.x + c.y + c.z, 2.0));
            } else if (pattern == 6) {     // a round hole through the top face, with a rim that slopes into it
                if (localPosition.y > 0.499) {
                    float d = length(localPosition.xz);
                    if (d < 0.33) discard;
                    float w = max(fwidth(d), 1e-4);
                    float rim = 1.0 - smoothstep(0.43 - w, 0.43 + w, d);
                    // Darker towards the opening, as if the rim turned down into the well.
                    vec3 rimColor = accent * mix(0.72, 1.0, smoothstep(0.33, 0.41, d));
                    base = mix(base, rimColor, rim);
                }
            } else if (pattern == 7) {     // a ring: the top face's outer band and the sides
                float d = length(localPosition.xz);
                float w = max(fwidth(d), 1e-4);
                base = mix(base, accent, smoothstep(RING_INNER - w, RING_INNER + w, d));
            }

            float ndl = dot(n, lightDir);
            float wrapped = clamp((ndl + 0.35) / 1.35, 0.0, 1.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 h = normalize(lightDir + v);
            float exponent = mix(8.0, 96.0, clamp(shine, 0.0, 1.0));
            float spec = pow(max(dot(n, h), 0.0), exponent) * shine * 0.55 * smoothstep(0.0, 0.15, ndl);
            vec3 lit = base * (ambient + lightColor * wrapped) + lightColor * spec;

            float facing = 1.0 - max(dot(n, v), 0.0);
            if (pattern == 3) {
                vec3 r = reflect(-v, n);
                vec3 env = mix(accent * 0.35, accent * 1.1, r.y * 0.5 + 0.5);
                lit = mix(lit, env * base + lightColor * spec, 0.4);
            }
            lit += skyAmbient * pow(facing, 3.0) * 0.12;
            if (pattern == 4) lit += accent * pow(facing, 2.0) * 0.8;

            emit = clamp(emit, 0.0, 1.0);
            vec3 color = mix(lit, base * 1.15, emit);
            if (haze.y > haze.x) color = mix(color, hazeColor, smoothstep(haze.x, haze.y, distance(viewPos, worldPosition)));
            finalColor = vec4(color, colDiffuse.a * tint.a);
        }
        """.Replace("RING_INNER", (0.5f * MeshPatterns.RingInner).ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private readonly int _accent, _pattern, _gloss, _glow, _viewPos, _lightDir, _lightColor, _sky, _ground, _hazeColor, _haze;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lighting shader did not compile (see the raylib lines above in the log)");
        _accent = Raylib.GetShaderLocation(Shader, "accentColor");
        _pattern = Raylib.GetShaderLocation(Shader, "pattern");
        _gloss = Raylib.GetShaderLocation(Shader, "gloss");
        _glow = Raylib.GetShaderLocation(Shader, "glow");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _sky = Raylib.GetShaderLocation(Shader, "skyAmbient");
        _ground = Raylib.GetShaderLocation(Shader, "groundAmbient");
        _hazeColor = Raylib.GetShaderLocation(Shader, "hazeColor");
        _haze = Raylib.GetShaderLocation(Shader, "haze");
    }

    public Shader Shader { get; }

    /// <summary>
    /// The frame's camera and light. With a haze, surfaces from <paramref name="hazeStart"/> to
    /// <paramref name="hazeEnd"/> away fade into <paramref name="hazeColor"/> (the background), so a
    /// table that ends, or a horizon, never shows an edge against it; without one (end not past start) nothing fades.
    /// </summary>
    public void SetFrame(Vector3 viewPosition, Lighting light, Sinkball.Engine.Color hazeColor = default, float hazeStart = 0, float hazeEnd = 0)
    {
        Raylib.SetShaderValue(Shader, _hazeColor, new Vector3(hazeColor.R, hazeColor.G, hazeColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _haze, new Vector2(hazeStart, hazeEnd), ShaderUniformDataType.Vec2);
        var dir = Vector3.Normalize(light.Direction);
        Raylib.SetShaderValue(Shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, light.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sky, light.SkyAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ground, light.GroundAmbient, ShaderUniformDataType.Vec3);
    }

    public void SetObject(MeshRenderer r) => SetObject(r.AccentColor, r.Pattern, r.Gloss, r.Glow);

    /// <summary>
    /// The look uniforms of the next draw. A uniform keeps its value in the program, so only the ones
    /// that differ from the last draw are sent: neighbouring objects mostly share them (the cells of a
    /// board, the dots of a path), and each call into the driver costs.
    /// </summary>
    public void SetObject(Sinkball.Engine.Color accentColor, MeshPattern pattern, float gloss, float glow)
    {
        var accent = new Vector4(accentColor.R, accentColor.G, accentColor.B, accentColor.A);
        int code = PatternCode(pattern);
        bool all = !_sent;
        _sent = true;
        if (all || accent != _lastAccent) Raylib.SetShaderValue(Shader, _accent, _lastAccent = accent, ShaderUniformDataType.Vec4);
        if (all || code != _lastPattern) Raylib.SetShaderValue(Shader, _pattern, _lastPattern = code, ShaderUniformDataType.Int);
        if (all || gloss != _lastGloss) Raylib.SetShaderValue(Shader, _gloss, _lastGloss = gloss, ShaderUniformDataType.Float);
        if (all || glow != _lastGlow) Raylib.SetShaderValue(Shader, _glow, _lastGlow = glow, ShaderUniformDataType.Float);
    }

    private bool _sent;
    private Vector4 _lastAccent;
    private int _lastPattern;
    private float _lastGloss, _lastGlow;

    // The numbers the fragment shader switches on.
    private static int PatternCode(MeshPattern p) => p switch
    {
        MeshPattern.Stripes => 1,
        MeshPattern.Dots => 2,
        MeshPattern.Metal => 3,
        MeshPattern.Glow => 4,
        MeshPattern.Checker => 5,
        MeshPattern.Hole => 6,
        MeshPattern.Ring => 7,
        _ => 0,
    };

    public void Dispose() => Raylib.UnloadShader(Shader);
}
