using SirenCity.Platform.Core;

namespace SirenCity.Platform.Input;

public static class EngineInputExtensions
{
    extension(Engine engine)
    {
        /// <summary>The engine's input: keys, pointer and pad as of this frame.</summary>
        public InputState Input => engine.Services.Get<InputState>() ?? throw ServiceBag.Missing(nameof(InputState));
    }
}
