using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Render;
using SirenCity.Platform.Replay;

namespace SirenCity.Desktop.Window;

/// <summary>
/// The live components the window's drawing reads, gathered in one walk a frame: the renderers, lights and
/// environment of the scene, the cars for their contact shadows, the ghosts, the minimap and its items. Each
/// list holds its kind in the order a search of the engine for that kind alone gives. One walk, sorted by
/// exact type, costs about what a single search did; a search for each kind paid for a type test of every
/// component in the city seven times over.
/// </summary>
internal sealed class FrameCensus
{
    private readonly List<Component> _all = new();
    private long _frame = -1;

    public List<MeshRenderer> Renderers { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<RenderEnvironment> Environments { get; } = new();
    public List<VehicleController> Cars { get; } = new();
    public List<GhostCar> Ghosts { get; } = new();
    public List<Minimap> Maps { get; } = new();
    public List<MinimapItem> MapItems { get; } = new();

    /// <summary>Nothing of a world to draw: no renderer, light, environment, car, ghost or map (a menu's scene).</summary>
    public bool Empty => Renderers.Count == 0 && Lights.Count == 0 && Environments.Count == 0 && Cars.Count == 0
        && Ghosts.Count == 0 && Maps.Count == 0 && MapItems.Count == 0;

    /// <summary>Brings the lists up to date once a frame of the engine, however many views and layers ask.</summary>
    public void Take(Engine engine)
    {
        if (_frame == engine.Time.FrameCount) return;
        _frame = engine.Time.FrameCount;
        Renderers.Clear(); Lights.Clear(); Environments.Clear(); Cars.Clear(); Ghosts.Clear(); Maps.Clear(); MapItems.Clear();
        engine.FindComponents(_all);
        for (int i = 0; i < _all.Count; i++)
        {
            switch (_all[i])
            {
                case MeshRenderer r: Renderers.Add(r); break;
                case Light l: Lights.Add(l); break;
                case VehicleController v: Cars.Add(v); break;
                case MinimapItem m: MapItems.Add(m); break;
                case RenderEnvironment e: Environments.Add(e); break;
                case GhostCar g: Ghosts.Add(g); break;
                case Minimap m: Maps.Add(m); break;
            }
        }
        _all.Clear();
    }
}
