using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;

namespace SirenCity.Game.Frontend;

/// <summary>
/// The front end's music: it starts on the main menu and plays on, unbroken, through the level and car
/// selections, and stops when a level (or anything but a menu) loads. The menus were silent.
/// </summary>
public sealed class MenuMusic : Component
{
    public const string ObjectName = "MenuMusic";

    /// <summary>The scenes it plays through; any other scene loaded ends it.</summary>
    public static readonly string[] Scenes = ["MainMenu", "LevelSelection", "PlayerSelection"];

    public AudioSource? Source { get; private set; }

    /// <summary>Makes sure the music plays in <paramref name="scene"/>: the one already playing goes on, or a new one starts.</summary>
    public static void Ensure(Scene scene)
    {
        foreach (var root in scene.Engine.Scenes.Persistent.Roots)
            if (root.Name == ObjectName && !root.IsDestroyed) return;
        var o = scene.CreateObject(ObjectName);
        var source = o.AddComponent<AudioSource>();
        source.Clip = SoundFactory.MenuMusic;
        source.Loop = true;
        source.Bus = AudioBus.Music;
        source.Volume = 0.6f;
        source.PlayOnAwake = true;
        o.AddComponent<MenuMusic>().Source = source;
    }

    protected override void Awake()
    {
        Engine.Scenes.DontDestroyOnLoad(Owner);
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene)
    {
        if (Array.IndexOf(Scenes, scene.Name) < 0) Engine.Destroy(Owner);
    }
}
