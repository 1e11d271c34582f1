/*
 * Builds UI objects in a scene: Panel places a rectangle under a parent from its anchors, size and
 * offset, and Label puts text on such a panel.
 */
using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Authored;

/// <summary>Small helpers for authoring widgets.</summary>
public static class Ui
{
    public static SceneObject Panel(Scene scene, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 offset = default)
    {
        var o = scene.CreateObject(name, parent);
        var rect = o.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Size = size;
        rect.Offset = offset;
        return o;
    }

    public static Text Label(Scene scene, SceneObject parent, string name, string value, float size)
    {
        // Anchored from (0, 0) to (1, 1) with no size or offset, so the parent determines the
        // label's area.
        var o = Panel(scene, parent, name, Vector2.Zero, Vector2.One, Vector2.Zero);
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        return t;
    }
}
