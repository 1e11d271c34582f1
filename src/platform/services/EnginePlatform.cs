using SirenCity.Platform.Core;

namespace SirenCity.Platform.Services;

public static class EnginePlatformExtensions
{
    extension(Engine engine)
    {
        /// <summary>What the platform tells the game and the game asks of it (the app's state, display wishes).</summary>
        public PlatformServices Platform => engine.Services.Get<PlatformServices>() ?? throw ServiceBag.Missing(nameof(PlatformServices));
    }
}
