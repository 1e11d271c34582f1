using SirenCity.Platform.Core;

namespace SirenCity.Platform.Audio;

public static class EngineAudioExtensions
{
    extension(Engine engine)
    {
        /// <summary>The engine's sound: its buses, listener and playing sources.</summary>
        public AudioSystem Audio => engine.Services.Get<AudioSystem>() ?? throw ServiceBag.Missing(nameof(AudioSystem));
    }
}
