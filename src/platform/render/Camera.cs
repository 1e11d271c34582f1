using SirenCity.Platform.Core;

namespace SirenCity.Platform.Render;

/// <summary>A view into the scene. The enabled camera with the highest <see cref="Depth"/> is the one seen.</summary>
public sealed class Camera : Component
{
    public float Depth { get; set; }
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 600f;
    public Color ClearColor { get; set; } = new(0.55f, 0.7f, 0.9f);

    /// <summary>The camera a frame is drawn from, or null when none is live.</summary>
    public static Camera? Main(Engine engine)
    {
        Camera? best = null;
        var list = engine.Services.Get<CameraScratch>();
        if (list is null) engine.Services.Set(list = new CameraScratch());
        list.Items.Clear();
        engine.FindComponents(list.Items);
        foreach (var c in list.Items)
            if (best is null || c.Depth > best.Depth) best = c;
        return best;
    }

    private sealed class CameraScratch { public readonly List<Camera> Items = new(); }
}

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Metres at which a point light has faded out.</summary>
    public float Range { get; set; } = 10f;
}
