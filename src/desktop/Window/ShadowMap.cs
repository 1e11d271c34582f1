using System.Numerics;
using Raylib_cs;

namespace SirenCity.Desktop.Window;

/// <summary>
/// The sun's shadow map: one depth picture of the ground around the camera, seen along the sun, redrawn each
/// frame from the meshes inside its square. The square follows the camera in whole texels, so the shadows'
/// edges don't crawl as the car drives. Off, none of this exists or runs.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly Shader _depthShader;
    private readonly Raylib_cs.Material _depthMaterial;
    private uint _fbo, _depthTex;
    private int _size;

    public ShadowMap()
    {
        _depthShader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    /// <summary>Metres of ground the map covers, side to side.</summary>
    public const float Extent = 110f;

    public Matrix4x4 LightViewProjection { get; private set; }
    public uint DepthTexture => _depthTex;
    public int Size => _size;

    /// <summary>The square's middle: ahead of the camera, where most of what is seen lies.</summary>
    public static Vector3 Focus(in View view)
    {
        var flat = new Vector3(view.Forward.X, 0, view.Forward.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        return new Vector3(view.Position.X, 0, view.Position.Z) + flat * (Extent * 0.3f);
    }

    /// <summary>The sun's view of the square around <paramref name="focus"/>, snapped to whole texels.</summary>
    public static Matrix4x4 LightMatrix(Vector3 focus, Vector3 sunDir, int size)
    {
        sunDir = Vector3.Normalize(sunDir);
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        const float back = 150f;
        // The sun's axes alone, from the world's origin; then the focus moved to the middle in whole texels, so
        // a moving camera slides the map by whole texels only and the shadows' edges don't shimmer.
        var axes = Matrix4x4.CreateLookAt(-sunDir, Vector3.Zero, up);
        var f = Vector3.Transform(focus, axes);
        float texel = Extent / size;
        var view = axes * Matrix4x4.CreateTranslation(-MathF.Round(f.X / texel) * texel, -MathF.Round(f.Y / texel) * texel, -f.Z - back);
        return view * Matrix4x4.CreateOrthographic(Extent, Extent, 1f, back * 2f);
    }

    private void Ensure(int size)
    {
        if (_size == size) return;
        Release();
        _fbo = Rlgl.LoadFramebuffer();
        _depthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_fbo, _depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_fbo)) throw new InvalidOperationException("The shadow map's framebuffer is not complete on this GL.");
        _size = size;
    }

    /// <summary>Starts drawing depth from the sun; the caller draws the casters with <see cref="DrawCaster"/>, then calls <see cref="End"/>.</summary>
    public void Begin(Vector3 focus, Vector3 sunDir, int size)
    {
        Ensure(size);
        LightViewProjection = LightMatrix(focus, sunDir, size);
        Rlgl.DrawRenderBatchActive();
        // The 2D drawing after the scene goes on in the screen's own matrices: keep them to put back.
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(LightViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    public void DrawCaster(Raylib_cs.Mesh mesh, in Matrix4x4 world) => Raylib.DrawMesh(mesh, _depthMaterial, Matrix4x4.Transpose(world));

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.EnableBackfaceCulling();
    }

    private Matrix4x4 _savedProjection, _savedModelView;

    /// <summary>Whether a sphere can throw a shadow into the square (it may stand outside it, its shadow reaching in).</summary>
    public static bool Reaches(Vector3 focus, Vector3 centre, float radius) =>
        MathF.Abs(centre.X - focus.X) < Extent * 0.5f + radius + 25f && MathF.Abs(centre.Z - focus.Z) < Extent * 0.5f + radius + 25f;

    private void Release()
    {
        if (_size == 0) return;
        Rlgl.UnloadFramebuffer(_fbo);
        Rlgl.UnloadTexture(_depthTex);
        _size = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_depthShader);
    }
}
