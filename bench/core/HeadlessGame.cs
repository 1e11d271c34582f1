using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Platform.Core;

namespace SirenCity.Bench;

/// <summary>The game headless in a throwaway data folder, on one level, for the benchmarks that step it.</summary>
public sealed class HeadlessGame : IDisposable
{
    /// <summary>The level with the most in it (renderers, cars, components): the one the speed figures are taken on.</summary>
    public const int HeaviestLevel = 8;

    private readonly string _dir = Directory.CreateTempSubdirectory("sirencity-bench-").FullName;

    public HeadlessGame(int level)
    {
        var options = new GameOptions { DataDir = _dir, FirstScene = "GamePlay", Headless = true, Level = level, Vehicle = 0 };
        Engine = GameBoot.CreateEngine(options);
        GameBoot.Start(Engine, options);
    }

    public Engine Engine { get; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
