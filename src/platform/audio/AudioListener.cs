using SirenCity.Platform.Core;

namespace SirenCity.Platform.Audio;

/// <summary>Marks the object whose position the sound is heard from.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => Engine.Audio.Listener = this;
    protected override void OnDisable() { if (Engine.Audio.Listener == this) Engine.Audio.Listener = null; }
}
