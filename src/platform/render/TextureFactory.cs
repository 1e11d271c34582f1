namespace SirenCity.Platform.Render;

/// <summary>Surface textures made in code, tiling, grey-ish so the mesh's vertex colour tints them.</summary>
public static class TextureFactory
{
    /// <summary>Asphalt: fine grain with a few darker patches; 128² tiles every 4 m of road.</summary>
    public static Texture Asphalt(int seed) => Noise("Asphalt", seed, 128, 0.82f, 0.22f, 0.1f);

    public static Texture Grass(int seed) => Noise("Grass", seed, 128, 0.8f, 0.3f, 0.2f);

    private static Texture Noise(string name, int seed, int size, float baseLevel, float grain, float patches)
    {
        var t = new Texture(name, size, size);
        var rng = new Random(seed);
        // Coarse value noise on an 8×8 lattice that wraps, so the texture tiles without a seam.
        const int cells = 8;
        var lattice = new float[cells * cells];
        for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)rng.NextDouble();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float fx = (float)x / size * cells, fy = (float)y / size * cells;
                int x0 = (int)fx, y0 = (int)fy;
                float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
                float a = lattice[y0 % cells * cells + x0 % cells], b = lattice[y0 % cells * cells + (x0 + 1) % cells];
                float c = lattice[(y0 + 1) % cells * cells + x0 % cells], d = lattice[(y0 + 1) % cells * cells + (x0 + 1) % cells];
                float coarse = a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
                float v = baseLevel + grain * ((float)rng.NextDouble() - 0.5f) + patches * (coarse - 0.5f);
                v = Math.Clamp(v, 0f, 1f);
                t.SetPixel(x, y, new Color(v, v, v));
            }
        }
        return t;
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);
}
