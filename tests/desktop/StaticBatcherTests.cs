/*
 * Drives the static batcher with a real engine and a small world of identical cubes, looking at
 * the merged meshes and the rebuild counter rather than at anything drawn. Tests add or alter
 * renderers, then run a frame, which gathers the engine's renderers and hands them to the batcher.
 * Changes show in the batches only after that frame.
 */
using System.Numerics;
using SirenCity.Desktop.Window;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;

namespace SirenCity.Tests.Desktop;

public sealed class StaticBatcherTests
{
    /// <summary>
    /// One mesh shared by all the renderers, so vertex and index counts in a batch are plain
    /// multiples of the cube's.
    /// </summary>
    private static readonly Mesh Cube = Box();

    private static Mesh Box()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(-0.5f), new Vector3(0.5f), Color.White);
        return b.Build("Cube");
    }

    private sealed class World
    {
        public Engine Engine { get; } = EngineSetup.Create();
        public StaticBatcher Batcher { get; } = new(new GpuCache());
        private readonly List<MeshRenderer> _live = new();

        public MeshRenderer Add(Vector3 at, Color? tint = null, bool isStatic = true, Texture? texture = null)
        {
            var o = Engine.CreateObject("Thing");
            o.Transform.LocalPosition = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Cube;
            r.Static = isStatic;
            r.Material = new Material { BaseColor = tint ?? Color.White, Texture = texture };
            return r;
        }

        public void Frame()
        {
            // The list is reused between frames, so the last frame's renderers are dropped before
            // the search fills it again.
            _live.Clear();
            Engine.FindComponents(_live);
            Batcher.Update(_live);
        }
    }

    [Fact]
    public void Static_meshes_merge_per_look_and_per_square_of_the_city_in_world_space_with_their_tint_baked_in()
    {
        var w = new World();
        var red = w.Add(new Vector3(1, 0, 1), new Color(1, 0, 0));
        w.Add(new Vector3(3, 0, 2));
        w.Add(new Vector3(5, 0, 5), texture: new Texture("T", 2, 2)); // another look
        w.Add(new Vector3(StaticBatcher.CellSize + 1, 0, 1));         // another square
        w.Add(new Vector3(2, 0, 2), isStatic: false);                 // drawn on its own
        var glass = w.Add(new Vector3(2, 0, 3), new Color(1, 1, 1, 0.5f)); // see-through: drawn on its own
        w.Frame();

        // The red and white cubes share one batch because tint does not split a look; the textured
        // cube and the one in the next square make the other two.
        Assert.Equal(3, w.Batcher.Batches.Count);
        var first = w.Batcher.Batches.Single(b => b.Mesh.Positions.Length == 2 * Cube.Positions.Length);
        // Half-unit cubes centred at (1, 0, 1) and (3, 0, 2) span 0.5 to 3.5 in x and 0.5 to 2.5
        // in z, which holds only if positions were moved into world space.
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.5f), first.Mesh.BoundsMin);
        Assert.Equal(new Vector3(3.5f, 0.5f, 2.5f), first.Mesh.BoundsMax);
        Assert.Contains(new Color(1, 0, 0), first.Mesh.Colors);
        Assert.Contains(Color.White, first.Mesh.Colors);
        Assert.True(StaticBatcher.IsBatched(red));
        Assert.False(StaticBatcher.IsBatched(glass));
        Assert.Equal(first.Mesh.Indices.Length, 2 * Cube.Indices.Length);
        // The second cube's indices have to be shifted past the first one's vertices, yet stay
        // inside the merged array.
        Assert.All(first.Mesh.Indices, i => Assert.InRange(i, 0, first.Mesh.Positions.Length - 1));
    }

    [Fact]
    public void The_batches_are_built_again_only_when_the_set_of_live_static_renderers_changes()
    {
        var w = new World();
        var a = w.Add(new Vector3(1, 0, 1));
        var b = w.Add(new Vector3(2, 0, 1));
        w.Frame();
        w.Frame();
        Assert.Equal(1, w.Batcher.Rebuilds);

        b.Owner.SetActive(false);              // switched off: gone from the batch
        w.Frame();
        Assert.Equal(2, w.Batcher.Rebuilds);
        Assert.Equal(Cube.Positions.Length, w.Batcher.Batches.Single().Mesh.Positions.Length);

        a.Static = false;                      // knocked loose: drawn on its own from now
        w.Frame();
        Assert.Empty(w.Batcher.Batches);

        b.Owner.SetActive(true);
        w.Engine.Destroy(a.Owner);
        w.Frame();
        w.Frame();
        // The third rebuild emptied the batches and the fourth brings b back. Destroying a adds
        // none, as it had already left the static set, and the second frame changes nothing.
        Assert.Equal(4, w.Batcher.Rebuilds);
        Assert.Single(w.Batcher.Batches);
    }
}
