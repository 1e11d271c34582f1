using SirenCity.Platform.Core;

namespace SirenCity.Platform.Ui;

/// <summary>One widget object in drawing order with its rectangle on the canvas.</summary>
public readonly record struct UiNode(SceneObject Object, UiBox Box, int Depth);

/// <summary>
/// The live UI in drawing order: canvases by <see cref="Canvas.SortOrder"/>, then each canvas's objects
/// depth first, siblings by <see cref="UiRect.Order"/>. Drawing walks it forwards, pointer hits walk it
/// backwards, so what is seen on top is what takes the click. Built into reused lists: no allocation per frame
/// once the lists have grown.
/// </summary>
public sealed class UiTree
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiNode> _nodes = new();
    private readonly List<List<SceneObject>> _childScratch = new();

    public IReadOnlyList<UiNode> Nodes => _nodes;
    /// <summary>The index in <see cref="Nodes"/> of the topmost open <see cref="UiPanel"/>, or -1 when none is open.</summary>
    public int TopPanel { get; private set; } = -1;
    public UiLayout Layout { get; private set; } = UiLayout.For(UiLayout.Reference);

    public void Build(Engine engine, UiLayout layout)
    {
        Layout = layout;
        _nodes.Clear();
        TopPanel = -1;
        _canvases.Clear();
        engine.FindComponents(_canvases);
        // Insertion sort: stable, in place, and the list is a handful long.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        var root = new UiBox(0, 0, layout.CanvasSize.X, layout.CanvasSize.Y);
        foreach (var canvas in _canvases)
        {
            // A canvas inside another canvas is drawn as part of the outer one.
            if (canvas.Owner.Parent?.GetComponentInParent<Canvas>() is not null) continue;
            Walk(canvas.Owner, root, 0);
        }
    }

    private void Walk(SceneObject obj, UiBox parent, int depth)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var rect = obj.GetComponent<UiRect>();
        var box = rect is not null && rect.Enabled ? rect.Place(parent) : parent;
        // Drawing order is stacking order: the last panel walked is the one on top.
        if (obj.GetComponent<UiPanel>() is { Enabled: true }) TopPanel = _nodes.Count;
        _nodes.Add(new UiNode(obj, box, depth));

        var children = obj.Transform.Children;
        if (children.Count == 0) return;
        while (_childScratch.Count <= depth) _childScratch.Add(new List<SceneObject>());
        var sorted = _childScratch[depth];
        sorted.Clear();
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].Owner;
            int order = OrderOf(c);
            int j = sorted.Count - 1;
            sorted.Add(c);
            while (j >= 0 && OrderOf(sorted[j]) > order) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
        // The scratch list of this depth is reused by the children's own walks one level down, not this one.
        for (int i = 0; i < sorted.Count; i++) Walk(sorted[i], box, depth + 1);
    }

    private static int OrderOf(SceneObject o) => o.GetComponent<UiRect>()?.Order ?? 0;
}
