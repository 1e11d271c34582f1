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

    // Where a vertex falls in the sun's map is worked out here and carried to the fragments: the sun's projection
    // is orthographic, so the interpolated place is exactly the one a fragment would work out, for a fraction of
    // the cost (software GL shades every fragment of the screen, but only a mesh's few vertices).
    private const string Vertex = """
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
        #if SHADOW_KERNEL > 0
        uniform mat4 lightVP;
        uniform float shadowOffset;
        // The map's texture coordinates (xy) and the depth (z) of the place looked up, a little out from the surface.
        out vec3 fragLight;
        #endif
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUv = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
        #if SHADOW_KERNEL > 0
            fragLight = (lightVP * vec4(fragPos + fragNormal * shadowOffset, 1.0)).xyz * 0.5 + 0.5;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The shadow look-ups are compiled in only for the quality that uses them (SHADOW_KERNEL 1: one gathered
    // 2×2 square, bilinear; 2: four of them, a smooth 3×3 box). Software GL runs a fragment's every branch
    // in lock-step, so a look-up switched off by a uniform would still cost; with shadows off there is none.
    private const string Fragment = """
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
        out vec4 finalColor;
        #if SHADOW_KERNEL > 0
        in vec3 fragLight;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float shadowSize;
        // Which of the 2×2 texels around a corner of the map let the sun through to this depth:
        // x (left, top), y (right, top), z (right, bottom), w (left, bottom), as textureGather orders them.
        vec4 litAround(vec2 corner, float depth) {
        #ifdef GL_ARB_texture_gather
            return step(vec4(depth), textureGather(shadowMap, corner));
        #else
            float h = 0.5 * shadowTexel;
            return step(vec4(depth), vec4(texture(shadowMap, corner + vec2(-h, h)).r, texture(shadowMap, corner + vec2(h, h)).r,
                                          texture(shadowMap, corner + vec2(h, -h)).r, texture(shadowMap, corner + vec2(-h, -h)).r));
        #endif
        }
        // The share of the sun that reaches this fragment: its depth compared with the map's around it (PCF),
        // weighted by where it falls between texels, so the edge is smooth rather than stepped.
        float sunShare() {
            vec2 uv = fragLight.xy;
            if (uv.x <= 0.0 || uv.x >= 1.0 || uv.y <= 0.0 || uv.y >= 1.0) return 1.0;
            float depth = fragLight.z - 0.0004;
            vec2 st = uv * shadowSize - 0.5;
            vec2 f = fract(st);
            vec2 corner = (floor(st) + 1.0) * shadowTexel;
        #if SHADOW_KERNEL == 1
            vec4 s = litAround(corner, depth);
            return mix(mix(s.w, s.z, f.x), mix(s.x, s.y, f.x), f.y);
        #else
            // Four squares make the 4×4 texels under a 3-texel box; the outer rows and columns count by how far in it reaches.
            float l = 1.0 - f.x, b = 1.0 - f.y;
            float sum = dot(litAround(corner - shadowTexel, depth), vec4(l, 1.0, b, l * b))
                + dot(litAround(corner + vec2(shadowTexel, -shadowTexel), depth), vec4(1.0, f.x, f.x * b, b))
                + dot(litAround(corner + vec2(-shadowTexel, shadowTexel), depth), vec4(l * f.y, f.y, 1.0, l))
                + dot(litAround(corner + shadowTexel, depth), vec4(f.y, f.x * f.y, f.x, 1.0));
            return sum / 9.0;
        #endif
        }
        #endif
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
        #if SHADOW_KERNEL > 0
            float sun = sunN > 0.0 && takes > 0.0 ? sunShare() : 1.0;
        #else
            const float sun = 1.0;
        #endif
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

    /// <summary>One compiled look: the shader with or without its shadow look-ups, and where its uniforms are.</summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int ViewPos, SunDir, SunColor, AmbSky, AmbGround, PointCount, PointPos, PointColor, PointRange;
        public readonly int FogColor, FogDensity, Emission, Lit, Glow, LightVP, ShadowTexel, ShadowSize, ShadowOffset;

        public Program(int kernel)
        {
            var vertex = "#version 330\n#define SHADOW_KERNEL " + kernel + "\n" + Vertex;
            var fragment = "#version 330\n#extension GL_ARB_texture_gather : enable\n#define SHADOW_KERNEL " + kernel + "\n" + Fragment;
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lighting shader did not compile; see the log above.");
            ViewPos = Loc("viewPos"); SunDir = Loc("sunDir"); SunColor = Loc("sunColor");
            AmbSky = Loc("ambientSky"); AmbGround = Loc("ambientGround");
            PointCount = Loc("pointCount"); PointPos = Loc("pointPos"); PointColor = Loc("pointColor"); PointRange = Loc("pointRange");
            FogColor = Loc("fogColor"); FogDensity = Loc("fogDensity"); Emission = Loc("emission"); Lit = Loc("lit"); Glow = Loc("glow");
            LightVP = Loc("lightVP"); ShadowTexel = Loc("shadowTexel"); ShadowSize = Loc("shadowSize"); ShadowOffset = Loc("shadowOffset");
            // raylib binds each material map's texture to its own unit for the locations set here: the shadow map
            // rides in the normal map's slot, which this game never uses. Without shadows there is nothing to bind.
            if (kernel > 0) Shader.Locs[(int)ShaderLocationIndex.MapNormal] = Loc("shadowMap");
        }

        private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
    }

    private readonly Program?[] _programs = new Program?[3];
    // Compiled at the first SetShadows, not when the renderer is made: a screen of menus never draws a mesh,
    // and the compile is a good part of what a window does before its first frame.
    private Program? _p;
    private readonly Vector3[] _framePos = new Vector3[MaxFrameLights];
    private readonly Vector3[] _frameCol = new Vector3[MaxFrameLights];
    private readonly float[] _frameRange = new float[MaxFrameLights];
    private readonly Vector3[] _pos = new Vector3[MaxPointLights];
    private readonly Vector3[] _col = new Vector3[MaxPointLights];
    private readonly float[] _range = new float[MaxPointLights];
    private ulong _uploadedMask = ulong.MaxValue;

    /// <summary>
    /// The frame's sun shadows, before <see cref="SetFrame"/>: picks the shader built for <paramref name="kernel"/>
    /// (0: no shadows and no look-up; 1: one bilinear 2×2 square; 2: a smooth 3×3 box), compiled the first
    /// time it is asked for. Take <see cref="Shader"/> afresh after it.
    /// </summary>
    public void SetShadows(int kernel, in Matrix4x4 lightViewProjection, int mapSize, float texelMetres = 0.05f)
    {
        kernel = Math.Clamp(kernel, 0, _programs.Length - 1);
        var p = _p = _programs[kernel] ??= new Program(kernel);
        _uploadedMask = ulong.MaxValue;
        _surfaceSet = false;
        if (kernel == 0) return;
        Raylib.SetShaderValueMatrix(p.Shader, p.LightVP, Matrix4x4.Transpose(lightViewProjection));
        Float(p.ShadowTexel, 1f / mapSize);
        Float(p.ShadowSize, mapSize);
        // Looked up a little out from the surface, by as much as the kernel reaches, so a lit face doesn't
        // shadow itself in stripes where the map's coarse texels cut through it.
        Float(p.ShadowOffset, texelMetres * (kernel == 2 ? 1.5f : 1.1f));
    }

    /// <summary>The look <see cref="SetShadows"/> picked; asked for before it, there is none yet.</summary>
    public Shader Shader => Current.Shader;

    private Program Current => _p ?? throw new InvalidOperationException("SetShadows picks the lighting shader before it is used.");
    public int PointCount { get; private set; }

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

    /// <summary>The frame's <paramref name="i"/>th light: where it is and how far it reaches.</summary>
    public (Vector3 Position, float Range) FrameLight(int i) => (_framePos[i], _frameRange[i]);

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
        var p = Current;
        Vec3(p.ViewPos, viewPos); Vec3(p.SunDir, sunDir); Vec3(p.SunColor, sunColour);
        Vec3(p.AmbSky, ambSky); Vec3(p.AmbGround, ambGround); Vec3(p.FogColor, fogColour);
        Float(p.FogDensity, fogDensity);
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
        var program = Current;
        Raylib.SetShaderValue(program.Shader, program.PointCount, &count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            fixed (Vector3* p = _pos) Raylib.SetShaderValueV(program.Shader, program.PointPos, p, ShaderUniformDataType.Vec3, count);
            fixed (Vector3* c = _col) Raylib.SetShaderValueV(program.Shader, program.PointColor, c, ShaderUniformDataType.Vec3, count);
            fixed (float* r = _range) Raylib.SetShaderValueV(program.Shader, program.PointRange, r, ShaderUniformDataType.Float, count);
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
        var p = Current;
        Vec3(p.Emission, emission);
        Float(p.Lit, lit ? 1f : 0f);
        Float(p.Glow, glow);
    }

    private float _lastGlow;

    private bool _surfaceSet;
    private Vector3 _lastEmission;
    private bool _lastLit;

    private void Vec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    private void Float(int loc, float v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);

    public void Dispose()
    {
        foreach (var p in _programs) if (p is not null) Raylib.UnloadShader(p.Shader);
    }
}
