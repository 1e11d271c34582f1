using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Render;
using SirenCity.Platform.Replay;

namespace SirenCity.Desktop.Window;

/// <summary>
/// The live components the window's drawing reads, gathered once a frame: the renderers, lights and environment
/// of the scene, the cars for their contact shadows, the ghosts, the minimap and its items, the floating markers
/// and health bars. Each list holds its kind in the order a search of the engine for that kind alone gives. The
/// city's components are sorted by kind only when one is added or destroyed; each frame then keeps those of each
/// kind that are live, so a light bar switching its lamps costs a look at the lights, not a type test of every
/// component in the city.
/// </summary>
internal sealed class FrameCensus
{
    private readonly List<Component> _all = new();
    private long _frame = -1, _version = -1;
    private Engine? _engine;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<RenderEnvironment> _environments = new();
    private readonly List<VehicleController> _cars = new();
    private readonly List<GhostCar> _ghosts = new();
    private readonly List<Minimap> _maps = new();
    private readonly List<MinimapItem> _mapItems = new();
    private readonly List<Marker> _markers = new();
    private readonly List<HealthBar> _healthBars = new();
    private readonly List<MarkerManager> _markerManagers = new();
    private readonly List<MarkerManager> _liveManagers = new();

    public List<MeshRenderer> Renderers { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<RenderEnvironment> Environments { get; } = new();
    public List<VehicleController> Cars { get; } = new();
    public List<GhostCar> Ghosts { get; } = new();
    public List<Minimap> Maps { get; } = new();
    public List<MinimapItem> MapItems { get; } = new();
    public List<Marker> Markers { get; } = new();
    public List<HealthBar> HealthBars { get; } = new();
    /// <summary>Whether a marker manager is live: the markers and health bars are drawn only then.</summary>
    public bool MarkersShown => _liveManagers.Count > 0;

    /// <summary>Where the live marker manager measures its markers' distances from; null for the camera.</summary>
    public System.Numerics.Vector3? MarkersMeasuredFrom => _liveManagers.Count > 0 ? _liveManagers[0].Origin : null;

    /// <summary>Nothing of a world to draw: no renderer, light, environment, car, ghost or map (a menu's scene).</summary>
    public bool Empty => Renderers.Count == 0 && Lights.Count == 0 && Environments.Count == 0 && Cars.Count == 0
        && Ghosts.Count == 0 && Maps.Count == 0 && MapItems.Count == 0 && Markers.Count == 0 && HealthBars.Count == 0;

    /// <summary>Brings the lists up to date once a frame of the engine, however many views and layers ask.</summary>
    public void Take(Engine engine)
    {
        if (_frame == engine.Time.FrameCount && ReferenceEquals(engine, _engine)) return;
        _frame = engine.Time.FrameCount;
        if (!ReferenceEquals(engine, _engine) || engine.ComponentsVersion != _version) Sort(engine);
        Live(_renderers, Renderers);
        Live(_lights, Lights);
        Live(_environments, Environments);
        Live(_cars, Cars);
        Live(_ghosts, Ghosts);
        Live(_maps, Maps);
        Live(_mapItems, MapItems);
        Live(_markers, Markers);
        Live(_healthBars, HealthBars);
        Live(_markerManagers, _liveManagers);
    }

    /// <summary>Every component of the kinds drawn, live or not, by kind.</summary>
    private void Sort(Engine engine)
    {
        _engine = engine;
        _version = engine.ComponentsVersion;
        _renderers.Clear(); _lights.Clear(); _environments.Clear(); _cars.Clear(); _ghosts.Clear(); _maps.Clear(); _mapItems.Clear();
        _markers.Clear(); _healthBars.Clear(); _markerManagers.Clear();
        engine.FindAllComponents(_all);
        for (int i = 0; i < _all.Count; i++)
        {
            switch (_all[i])
            {
                case MeshRenderer r: _renderers.Add(r); break;
                case Light l: _lights.Add(l); break;
                case VehicleController v: _cars.Add(v); break;
                case MinimapItem m: _mapItems.Add(m); break;
                case RenderEnvironment e: _environments.Add(e); break;
                case GhostCar g: _ghosts.Add(g); break;
                case Minimap m: _maps.Add(m); break;
                case Marker m: _markers.Add(m); break;
                case HealthBar b: _healthBars.Add(b); break;
                case MarkerManager m: _markerManagers.Add(m); break;
            }
        }
        _all.Clear();
    }

    private static void Live<T>(List<T> all, List<T> live) where T : Component
    {
        live.Clear();
        for (int i = 0; i < all.Count; i++) if (all[i].IsActiveAndEnabled) live.Add(all[i]);
    }
}
