using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Particles;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Services;
using SirenCity.Platform.Ui;

namespace SirenCity.Platform;

/// <summary>
/// The one place the engine layer's systems are installed. Every engine is made here (the game's boot, the
/// window, headless runs, tests and benchmarks), so all of them run the same systems in the same order: a
/// system's moments run in the order below, so the UI takes a click before the on-screen pedals see it.
/// </summary>
public static class EngineSetup
{
    public static Engine Create(EngineOptions? options = null)
    {
        var engine = new Engine(options);
        Add(engine, new InputState());
        Add(engine, new PlatformServices());
        Add(engine, new AudioSystem());
        UiSystem.Install(engine);
        PhysicsWorld.Install(engine);
        SteeringControls.Install(engine);
        Effects.Install(engine);
        return engine;
    }

    private static void Add<T>(Engine engine, T system) where T : class, IEngineSystem
    {
        engine.Services.Set(system);
        engine.AddSystem(system);
    }
}
