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
    /// <summary>Point lights a single draw is lit by: the nearest of those whose range reaches the mesh.</summary>
    public const int MaxPointLights = 8;
    /// <summary>Point lights gathered for a frame, from which each draw picks its own.</summary>
    public const int MaxFrameLights = 32;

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
        #define MAX_LIGHTS 8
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
        uniform float glow;
        uniform int shadowTaps;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        out vec4 finalColor;
        // The share of the sun that reaches this fragment: depth compared over a small square of the map (PCF).
        float sunShare(vec3 n) {
            vec4 p = lightVP * vec4(fragPos + n * 0.06, 1.0);
            vec2 uv = p.xy * 0.5 + 0.5;
            if (uv.x <= 0.0 || uv.x >= 1.0 || uv.y <= 0.0 || uv.y >= 1.0) return 1.0;
            float depth = p.z * 0.5 + 0.5 - 0.0004;
            float sum = 0.0;
            float count = 0.0;
            for (int x = -shadowTaps; x <= shadowTaps; x++)
                for (int y = -shadowTaps; y <= shadowTaps; y++) {
                    sum += depth > texture(shadowMap, uv + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
                    count += 1.0;
                }
            return sum / count;
        }
        void main() {
            vec4 tex = texture(texture0, fragUv);
            vec3 albedo = tex.rgb * colDiffuse.rgb * fragColor.rgb;
            // A lamp or window switched off (glow 0) is dark glass lit like any surface.
            float lamp = (1.0 - fragColor.a) * lit;
            albedo *= mix(1.0, mix(0.3, 1.0, glow), lamp);
            float takes = mix(1.0, fragColor.a, glow) * lit;
            vec3 n = normalize(fragNormal);
            vec3 toEye = normalize(viewPos - fragPos);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float sunN = dot(n, -sunDir);
            float sun = shadowTaps > 0 && sunN > 0.0 && takes > 0.0 ? sunShare(n) : 1.0;
            light += sunColor * max(sunN, 0.0) * sun;
            vec3 glint = sunColor * pow(max(dot(reflect(sunDir, n), toEye), 0.0), 24.0) * 0.35 * step(0.0, sunN) * sun;
            for (int i = 0; i < pointCount; i++) {
                vec3 d = pointPos[i] - fragPos;
                float dist = length(d);
                if (dist >= pointRange[i]) continue;
                float fall = 1.0 - dist / pointRange[i];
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
    private readonly int _fogColor, _fogDensity, _emission, _lit, _glow, _shadowTaps, _lightVP, _shadowTexel;
    private readonly Vector3[] _framePos = new Vector3[MaxFrameLights];
    private readonly Vector3[] _frameCol = new Vector3[MaxFrameLights];
    private readonly float[] _frameRange = new float[MaxFrameLights];
    private readonly Vector3[] _pos = new Vector3[MaxPointLights];
    private readonly Vector3[] _col = new Vector3[MaxPointLights];
    private readonly float[] _range = new float[MaxPointLights];
    private ulong _uploadedMask = ulong.MaxValue;

    public LightingShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lighting shader did not compile; see the log above.");
        _viewPos = Loc("viewPos"); _sunDir = Loc("sunDir"); _sunColor = Loc("sunColor");
        _ambSky = Loc("ambientSky"); _ambGround = Loc("ambientGround");
        _pointCount = Loc("pointCount"); _pointPos = Loc("pointPos"); _pointColor = Loc("pointColor"); _pointRange = Loc("pointRange");
        _fogColor = Loc("fogColor"); _fogDensity = Loc("fogDensity"); _emission = Loc("emission"); _lit = Loc("lit"); _glow = Loc("glow");
        _shadowTaps = Loc("shadowTaps"); _lightVP = Loc("lightVP"); _shadowTexel = Loc("shadowTexel");
        // raylib binds each material map's texture to its own unit for the locations set here: the shadow map
        // rides in the normal map's slot, which this game never uses.
        Shader.Locs[(int)ShaderLocationIndex.MapNormal] = Loc("shadowMap");
    }

    /// <summary>
    /// The frame's sun shadows: <paramref name="taps"/> texels each side of the looked-up one (0: none, and
    /// the shader skips the look-up altogether).
    /// </summary>
    public void SetShadows(int taps, in Matrix4x4 lightViewProjection, int mapSize)
    {
        Raylib.SetShaderValue(Shader, _shadowTaps, &taps, ShaderUniformDataType.Int);
        if (taps <= 0) return;
        Raylib.SetShaderValueMatrix(Shader, _lightVP, Matrix4x4.Transpose(lightViewProjection));
        Float(_shadowTexel, 1f / mapSize);
    }

    public Shader Shader { get; }
    public int PointCount { get; private set; }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void BeginFrame()
    {
        PointCount = 0;
        _uploadedMask = ulong.MaxValue;
    }

    /// <summary>Adds a light to the frame's list; lights are expected nearest the eye first.</summary>
    public void AddPoint(Vector3 pos, Vector3 colour, float range)
    {
        if (PointCount >= MaxFrameLights) return;
        _framePos[PointCount] = pos; _frameCol[PointCount] = colour; _frameRange[PointCount] = MathF.Max(range, 0.01f);
        PointCount++;
    }

    /// <summary>Which of the frame's lights reach a sphere: a bit per light, at most <see cref="MaxPointLights"/> set.</summary>
    public ulong LightsReaching(Vector3 centre, float radius)
    {
        ulong mask = 0;
        int n = 0;
        for (int i = 0; i < PointCount && n < MaxPointLights; i++)
        {
            float reach = radius + _frameRange[i];
            if (Vector3.DistanceSquared(centre, _framePos[i]) < reach * reach) { mask |= 1UL << i; n++; }
        }
        return mask;
    }

    public void SetFrame(Vector3 viewPos, Vector3 sunDir, Vector3 sunColour, Vector3 ambSky, Vector3 ambGround, Vector3 fogColour, float fogDensity)
    {
        Vec3(_viewPos, viewPos); Vec3(_sunDir, sunDir); Vec3(_sunColor, sunColour);
        Vec3(_ambSky, ambSky); Vec3(_ambGround, ambGround); Vec3(_fogColor, fogColour);
        Float(_fogDensity, fogDensity);
        _uploadedMask = ulong.MaxValue;
        _surfaceSet = false;
    }

    /// <summary>
    /// Per draw: the lights that reach it. Lighting each fragment with only these, rather than every light
    /// in the frame, is most of what keeps software GL fast; the upload is skipped when the set is unchanged.
    /// </summary>
    public void UseLights(ulong mask)
    {
        if (mask == _uploadedMask) return;
        _uploadedMask = mask;
        int count = 0;
        for (int i = 0; i < PointCount; i++)
        {
            if ((mask & (1UL << i)) == 0) continue;
            _pos[count] = _framePos[i]; _col[count] = _frameCol[i]; _range[count] = _frameRange[i];
            count++;
        }
        Raylib.SetShaderValue(Shader, _pointCount, &count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            fixed (Vector3* p = _pos) Raylib.SetShaderValueV(Shader, _pointPos, p, ShaderUniformDataType.Vec3, count);
            fixed (Vector3* c = _col) Raylib.SetShaderValueV(Shader, _pointColor, c, ShaderUniformDataType.Vec3, count);
            fixed (float* r = _range) Raylib.SetShaderValueV(Shader, _pointRange, r, ShaderUniformDataType.Float, count);
        }
    }

    /// <summary>Per draw: the material's glow and whether it is lit at all.</summary>
    public void SetSurface(Vector3 emission, bool lit, float glow = 1f)
    {
        // Most draws share the plain look: skip the uniform calls when nothing changed.
        if (_surfaceSet && emission == _lastEmission && lit == _lastLit && glow == _lastGlow) return;
        _surfaceSet = true;
        _lastEmission = emission;
        _lastLit = lit;
        _lastGlow = glow;
        Vec3(_emission, emission);
        Float(_lit, lit ? 1f : 0f);
        Float(_glow, glow);
    }

    private float _lastGlow;

    private bool _surfaceSet;
    private Vector3 _lastEmission;
    private bool _lastLit;

    private void Vec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    private void Float(int loc, float v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
