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

    /// <summary>
    /// The music, made on a worker: eight bars of it take longer to make than the whole menu takes to come up, so
    /// the menu opens at once and the music comes in as soon as it is made.
    /// </summary>
    public Task<AudioClip>? Made { get; private set; }

    /// <summary>Makes sure the music plays in <paramref name="scene"/>: the one already playing goes on, or a new one starts.</summary>
    public static void Ensure(Scene scene)
    {
        foreach (var root in scene.Engine.Scenes.Persistent.Roots)
            if (root.Name == ObjectName && !root.IsDestroyed) return;
        var o = scene.CreateObject(ObjectName);
        var source = o.AddComponent<AudioSource>();
        source.Loop = true;
        source.Bus = AudioBus.Music;
        source.Volume = 0.6f;
        var music = o.AddComponent<MenuMusic>();
        music.Source = source;
        music.Made = Task.Run(() => SoundFactory.MenuMusic);
    }

    protected override void Update()
    {
        if (Source is null || Source.Clip is not null || Made is not { IsCompletedSuccessfully: true } made) return;
        Source.Clip = made.Result;
        Source.Play();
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
