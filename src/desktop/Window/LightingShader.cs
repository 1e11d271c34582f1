using System.Numerics;
using Raylib_cs;

namespace SirenCity.Desktop.Window;

/// <summary>
/// Our lighting: a sun, hemispherical ambient, up to <see cref="MaxPointLights"/> point lights with a
/// smooth fall-off to their range, a little sun glint, and distance fog towards the horizon colour.
/// Vertex colour alpha says how much a surface takes light (0 glows at its own colour: lamps, lit windows).
/// </summary>
internal sealed unsafe class LightingShader : IDisposable
{
    public const int MaxPointLights = 16;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUv = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        #define MAX_LIGHTS 16
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform int pointCount;
        uniform vec3 pointPos[MAX_LIGHTS];
        uniform vec3 pointColor[MAX_LIGHTS];
        uniform float pointRange[MAX_LIGHTS];
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 emission;
        uniform float lit;
        out vec4 finalColor;
        void main() {
            vec4 tex = texture(texture0, fragUv);
            vec3 albedo = tex.rgb * colDiffuse.rgb * fragColor.rgb;
            float takes = fragColor.a * lit;
            vec3 n = normalize(fragNormal);
            vec3 toEye = normalize(viewPos - fragPos);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float sunN = dot(n, -sunDir);
            light += sunColor * max(sunN, 0.0);
            vec3 glint = sunColor * pow(max(dot(reflect(sunDir, n), toEye), 0.0), 24.0) * 0.35 * step(0.0, sunN);
            for (int i = 0; i < pointCount; i++) {
                vec3 d = pointPos[i] - fragPos;
                float dist = length(d);
                float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                // Wrapped diffuse so a light bar also colours the sides of its own car.
                float wrap = max(dot(n, d / max(dist, 0.001)) * 0.7 + 0.3, 0.0);
                light += pointColor[i] * fall * fall * wrap;
            }
            vec3 colour = albedo * mix(vec3(1.0), light, takes) + glint * takes + emission;
            float dist = length(viewPos - fragPos) * fogDensity;
            float fog = 1.0 - exp(-dist * dist);
            finalColor = vec4(mix(colour, fogColor, fog), colDiffuse.a * tex.a);
        }
        """;

    private readonly int _viewPos, _sunDir, _sunColor, _ambSky, _ambGround, _pointCount, _pointPos, _pointColor, _pointRange;
    private readonly int _fogColor, _fogDensity, _emission, _lit;
    private readonly Vector3[] _pos = new Vector3[MaxPointLights];
    private readonly Vector3[] _col = new Vector3[MaxPointLights];
    private readonly float[] _range = new float[MaxPointLights];

    public LightingShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lighting shader did not compile; see the log above.");
        _viewPos = Loc("viewPos"); _sunDir = Loc("sunDir"); _sunColor = Loc("sunColor");
        _ambSky = Loc("ambientSky"); _ambGround = Loc("ambientGround");
        _pointCount = Loc("pointCount"); _pointPos = Loc("pointPos"); _pointColor = Loc("pointColor"); _pointRange = Loc("pointRange");
        _fogColor = Loc("fogColor"); _fogDensity = Loc("fogDensity"); _emission = Loc("emission"); _lit = Loc("lit");
    }

    public Shader Shader { get; }
    public int PointCount { get; private set; }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void BeginFrame() => PointCount = 0;

    public void AddPoint(Vector3 pos, Vector3 colour, float range)
    {
        if (PointCount >= MaxPointLights) return;
        _pos[PointCount] = pos; _col[PointCount] = colour; _range[PointCount] = MathF.Max(range, 0.01f);
        PointCount++;
    }

    public void SetFrame(Vector3 viewPos, Vector3 sunDir, Vector3 sunColour, Vector3 ambSky, Vector3 ambGround, Vector3 fogColour, float fogDensity)
    {
        Vec3(_viewPos, viewPos); Vec3(_sunDir, sunDir); Vec3(_sunColor, sunColour);
        Vec3(_ambSky, ambSky); Vec3(_ambGround, ambGround); Vec3(_fogColor, fogColour);
        Float(_fogDensity, fogDensity);
        int count = PointCount;
        Raylib.SetShaderValue(Shader, _pointCount, &count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            fixed (Vector3* p = _pos) Raylib.SetShaderValueV(Shader, _pointPos, p, ShaderUniformDataType.Vec3, count);
            fixed (Vector3* c = _col) Raylib.SetShaderValueV(Shader, _pointColor, c, ShaderUniformDataType.Vec3, count);
            fixed (float* r = _range) Raylib.SetShaderValueV(Shader, _pointRange, r, ShaderUniformDataType.Float, count);
        }
    }

    /// <summary>Per draw: the material's glow and whether it is lit at all.</summary>
    public void SetSurface(Vector3 emission, bool lit)
    {
        Vec3(_emission, emission);
        Float(_lit, lit ? 1f : 0f);
    }

    private void Vec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    private void Float(int loc, float v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
