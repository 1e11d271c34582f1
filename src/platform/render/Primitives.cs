using System.Numerics;

namespace SirenCity.Platform;

/// <summary>The simplest meshes, built in code.</summary>
public static class Primitives
{
    private static readonly Vector3[] FaceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>An axis-aligned box of full extents <paramref name="size"/>, centred on the origin, in one colour.</summary>
    public static Mesh Box(string name, Vector3 size, Color color)
    {
        var half = size / 2;
        var pos = new Vector3[24];
        var nrm = new Vector3[24];
        var col = new Color[24];
        var uv = new Vector2[24];
        var idx = new ushort[36];
        for (int f = 0; f < 6; f++)
        {
            var n = FaceNormals[f];
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            for (int c = 0; c < 4; c++)
            {
                float su = c is 0 or 3 ? -1 : 1, sv = c is 0 or 1 ? -1 : 1;
                int i = f * 4 + c;
                pos[i] = (n + u * su + v * sv) * half;
                nrm[i] = n;
                col[i] = color;
                uv[i] = new Vector2((su + 1) / 2, (sv + 1) / 2);
            }
            int b = f * 4, k = f * 6;
            // Counter-clockwise seen from outside.
            if (Vector3.Dot(Vector3.Cross(pos[b + 1] - pos[b], pos[b + 2] - pos[b]), n) > 0)
            { idx[k] = (ushort)b; idx[k + 1] = (ushort)(b + 1); idx[k + 2] = (ushort)(b + 2); idx[k + 3] = (ushort)b; idx[k + 4] = (ushort)(b + 2); idx[k + 5] = (ushort)(b + 3); }
            else
            { idx[k] = (ushort)b; idx[k + 1] = (ushort)(b + 2); idx[k + 2] = (ushort)(b + 1); idx[k + 3] = (ushort)b; idx[k + 4] = (ushort)(b + 3); idx[k + 5] = (ushort)(b + 2); }
        }
        return new Mesh(name, pos, nrm, col, uv, idx);
    }
}
