using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Desktop.Rendering;

/// <summary>
/// The world's shader (GLSL 330): a directional sun plus ambient light, worked out per vertex in world space
/// (the low-poly faces are flat, so that is enough), distance fog to the fog colour, vertex colours, and
/// texture × colour × tint with a texture offset and scale. Unlit surfaces skip the light, transparent ones
/// skip the fog too. Everything that can be is worked out per vertex, because a CPU rasteriser pays for
/// every pixel: the fog's distance becomes a 0-to-1 ramp per vertex, and each pixel only clamps and eases it
/// (the distance along a face is close to linear, so the ramp matches the per-pixel distance to a fraction of
/// the fog's depth). A surface without a texture is drawn by the <c>untextured</c> variant, which reads no
/// texture at all. Per-draw values are sent only when they change.
/// </summary>
public sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform float fogOn;
        uniform float lit;
        uniform float twoSided;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            if (twoSided > 0.5 && dot(n, viewPos - world.xyz) < 0.0) n = -n;
            float diffuse = max(dot(n, -sunDir), 0.0);
            // soft stylised light: a strong ambient that is a little brighter from the sky above, and a
            // sun that adds about half again, so tops come out near full colour and shaded sides stay readable
            vec3 light = ambient * (1.1 + 0.1 * n.y) + sunColor * diffuse * 0.55;
            light = mix(vec3(1.0), light, lit);
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a);
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // the fog's ramp, not clamped: clamping here would bend it across a long face
            float d = distance(world.xyz, viewPos);
            fragFog = fogOn > 0.5 ? (d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001) : -1.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = TEXEL * colDiffuse * fragColor;
            float f = clamp(fragFog, 0.0, 1.0);
            finalColor = vec4(mix(min(c.rgb, vec3(1.0)), fogColor, f * f * (3.0 - 2.0 * f)), c.a);
        }
        """;

    private readonly int _sunDir, _sunColor, _ambient, _viewPos, _lit, _twoSided, _uv, _fogColor, _fogRange, _fogOn;
    private float _litValue = -1, _twoSidedValue = -1, _fogOnValue = -1;
    private Vector4 _uvValue = new(float.NaN);

    /// <param name="textured">false for the variant that reads no texture (surfaces drawn in their colours only)</param>
    public LitShader(bool textured = true)
    {
        Textured = textured;
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource.Replace("TEXEL", textured ? "texture(texture0, fragTexCoord)" : "vec4(1.0)", StringComparison.Ordinal));
        IsValid = IsShaderValid(Shader);
        _sunDir = GetShaderLocation(Shader, "sunDir");
        _sunColor = GetShaderLocation(Shader, "sunColor");
        _ambient = GetShaderLocation(Shader, "ambient");
        _viewPos = GetShaderLocation(Shader, "viewPos");
        _lit = GetShaderLocation(Shader, "lit");
        _twoSided = GetShaderLocation(Shader, "twoSided");
        _uv = GetShaderLocation(Shader, "uvTransform");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogRange = GetShaderLocation(Shader, "fogRange");
        _fogOn = GetShaderLocation(Shader, "fogOn");
    }

    public Shader Shader { get; }
    public bool Textured { get; }
    public bool IsValid { get; }

    /// <summary>Scene-wide values, once per camera.</summary>
    public void SetScene(Busway.Platform.SceneLighting l, Vector3 viewPos)
    {
        SetShaderValue(Shader, _sunDir, Vector3.Normalize(l.SunDirection), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _sunColor, new Vector3(l.SunColor.r, l.SunColor.g, l.SunColor.b), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambient, new Vector3(l.Ambient.r, l.Ambient.g, l.Ambient.b), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fogColor, new Vector3(l.FogColor.r, l.FogColor.g, l.FogColor.b), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fogRange, new Vector2(l.FogStart, l.FogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>Per-draw switches; each is sent only when it differs from the last one sent.</summary>
    public void SetSurface(bool lit, bool twoSided, bool fog, Vector4 uvTransform)
    {
        var l = lit ? 1f : 0f;
        if (l != _litValue) { _litValue = l; SetShaderValue(Shader, _lit, l, ShaderUniformDataType.Float); }
        var t = twoSided ? 1f : 0f;
        if (t != _twoSidedValue) { _twoSidedValue = t; SetShaderValue(Shader, _twoSided, t, ShaderUniformDataType.Float); }
        var f = fog ? 1f : 0f;
        if (f != _fogOnValue) { _fogOnValue = f; SetShaderValue(Shader, _fogOn, f, ShaderUniformDataType.Float); }
        if (uvTransform != _uvValue) { _uvValue = uvTransform; SetShaderValue(Shader, _uv, uvTransform, ShaderUniformDataType.Vec4); }
    }

    public void Dispose()
    {
        if (IsValid) UnloadShader(Shader);
    }
}
