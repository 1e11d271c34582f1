/*
 * Carries one test's engine from set-up to clean-up: the constructor resets the game's statics and
 * builds the engine, Load puts a scene in it, Frames and Seconds advance it, and Dispose deletes
 * the data folder.
 */
using SirenCity.Game.Core;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Game;

namespace SirenCity.Tests;

/// <summary>A headless engine for one test: its own temp data folder, a captured log, fresh game statics.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(int seed = 1, bool withDataFolder = true)
    {
        DataFolder = withDataFolder ? Directory.CreateTempSubdirectory("sirencity-test-").FullName : null;
        // Comes before Create, so the engine is built on reset statics rather than on what an
        // earlier test left.
        GameProcess.Reset();
        Engine = EngineSetup.Create(new EngineOptions { Seed = seed, DataFolder = DataFolder });
        Engine.Log.AddSink(LogLines);
    }

    public Engine Engine { get; }
    public string? DataFolder { get; }
    public MemoryLogSink LogLines { get; } = new();

    /// <summary>Registers a scene built by <paramref name="build"/> and loads it.</summary>
    public Scene Load(string name, Action<Scene> build)
    {
        // A name already registered keeps its first scene, and build is then ignored.
        if (!Engine.Scenes.Exists(name)) Engine.Scenes.Register(new SceneDefinition(name, build));
        Engine.Scenes.LoadScene(name);
        Engine.Step(1f / 60);
        return Engine.Scenes.Active;
    }

    public void Frames(int n, float dt = 1f / 60) => Engine.Run(n, dt);

    public void Seconds(double s, float dt = 1f / 60) => Engine.RunSeconds(s, dt);

    public void Dispose()
    {
        if (DataFolder is not null)
        {
            // A file still held open leaves the folder behind instead of failing the test.
            try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
        }
    }
}
