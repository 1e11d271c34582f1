using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Frontend;

/// <summary>Authoring helpers for the front-end screens: canvases, backdrops, buttons, labels, fields and bars.</summary>
public static class FrontendUi
{
    public static readonly Color Backdrop = new(0.05f, 0.07f, 0.14f, 0.92f);
    public static readonly Color Card = new(0.11f, 0.14f, 0.24f, 0.97f);
    public static readonly Color Accent = new(1f, 0.82f, 0.15f);
    public static readonly Color ButtonFace = new(0.13f, 0.38f, 0.85f);
    public static readonly Color Danger = new(0.8f, 0.18f, 0.2f);
    /// <summary>The frame of a chosen picture: green, so it never reads as the keyboard's yellow ring beside it.</summary>
    public static readonly Color Chosen = new(0.2f, 0.8f, 0.4f);

    /// <summary>A full-window canvas; higher sort orders draw over lower ones.</summary>
    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        Stretch(o.AddComponent<UiRect>());
        return o;
    }

    public static void Stretch(UiRect r)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Size = Vector2.Zero;
        r.Offset = Vector2.Zero;
    }

    /// <summary>A widget at <paramref name="anchor"/> of its parent (0,0 top left), moved by <paramref name="offset"/>.</summary>
    public static SceneObject Box(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var o = scene.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.Size = size;
        r.Offset = offset;
        return o;
    }

    /// <summary>A panel filling its parent, with a backdrop that stops clicks reaching what is behind it.</summary>
    public static SceneObject Cover(Scene scene, SceneObject parent, string name, Color? colour = null)
    {
        var o = scene.CreateObject(name, parent);
        Stretch(o.AddComponent<UiRect>());
        o.AddComponent<Image>().Color = colour ?? Backdrop;
        return o;
    }

    public static Image Picture(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 size, Sprite? sprite, Vector2 offset = default)
    {
        var img = Box(scene, parent, name, anchor, size, offset).AddComponent<Image>();
        img.Sprite = sprite;
        return img;
    }

    public static Image CardPanel(Scene scene, SceneObject parent, string name, Vector2 size, Vector2 offset = default)
    {
        var img = Box(scene, parent, name, new Vector2(0.5f, 0.5f), size, offset).AddComponent<Image>();
        img.Color = Card;
        img.CornerRadius = 18;
        return img;
    }

    public static Text Label(Scene scene, SceneObject parent, string name, string value, float fontSize, Vector2 anchor, Vector2 size, Vector2 offset = default, TextAlign align = TextAlign.Center)
    {
        var t = Box(scene, parent, name, anchor, size, offset).AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Align = align;
        return t;
    }

    /// <summary>A text button; <paramref name="onClick"/> is its handler.</summary>
    public static Button Button(Scene scene, SceneObject parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset, Action onClick, Color? face = null)
    {
        var o = Box(scene, parent, name, anchor, size, offset);
        var img = o.AddComponent<Image>();
        img.Color = face ?? ButtonFace;
        img.CornerRadius = 12;
        var b = o.AddComponent<Button>();
        b.Label = label;
        b.AddListener(onClick);
        var t = Label(scene, o, "Label", label, Math.Min(28, size.Y * 0.45f), new Vector2(0.5f, 0.5f), size);
        _ = t;
        return b;
    }

    /// <summary>A button that is a picture (avatars, flags, scheme icons).</summary>
    public static Button PictureButton(Scene scene, SceneObject parent, string name, Sprite? sprite, Vector2 anchor, Vector2 size, Vector2 offset, Action? onClick = null)
    {
        var o = Box(scene, parent, name, anchor, size, offset);
        o.AddComponent<Image>().Sprite = sprite;
        var b = o.AddComponent<Button>();
        if (onClick is not null) b.AddListener(onClick);
        return b;
    }

    public static InputField Field(Scene scene, SceneObject parent, string name, string placeholder, int limit, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var f = Box(scene, parent, name, anchor, size, offset).AddComponent<InputField>();
        f.Placeholder = placeholder;
        f.CharacterLimit = limit;
        return f;
    }

    /// <summary>A bar that fills from the left: its track and the fill image.</summary>
    public static Image Bar(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color fill)
    {
        var track = Box(scene, parent, name, anchor, size, offset).AddComponent<Image>();
        track.Color = new Color(0.2f, 0.22f, 0.3f);
        track.CornerRadius = size.Y / 2;
        var f = Box(scene, track.Owner, "Fill", new Vector2(0.5f, 0.5f), size).AddComponent<Image>();
        f.Color = fill;
        f.Filled = true;
        f.FillAmount = 0;
        return f;
    }

    /// <summary>
    /// A frame that marks a picture chosen: made before the picture in the same parent, so it draws behind
    /// it and the picture keeps the pointer. Hidden until the screen shows it.
    /// </summary>
    public static SceneObject Mark(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = Box(scene, parent, name, anchor, size + new Vector2(14, 14), offset);
        var img = o.AddComponent<Image>();
        img.Color = Chosen;
        img.CornerRadius = 10;
        o.SetActive(false);
        return o;
    }

    /// <summary>A loading panel with a title and a bar that the screen fills from the background load.</summary>
    public static (SceneObject Panel, Slider Bar) LoadingPanel(Scene scene, SceneObject parent, string title)
    {
        var panel = Cover(scene, parent, "LoadingScreen", new Color(0.03f, 0.04f, 0.09f, 1f));
        Picture(scene, panel, "Logo", new Vector2(0.5f, 0.38f), new Vector2(200, 200), FrontendSprites.Logo);
        Label(scene, panel, "Title", title, 34, new Vector2(0.5f, 0.62f), new Vector2(600, 50));
        var bar = Box(scene, panel, "FillBar", new Vector2(0.5f, 0.72f), new Vector2(600, 24)).AddComponent<Slider>();
        bar.Interactable = false;
        return (panel, bar);
    }
}
