namespace SirenCity.Game.Core;

/// <summary>Scene ids. A scene is always loaded by the identifier's name, never by the number.</summary>
public enum Scenes
{
    None = 0,
    MainMenu = 1,
    LevelSelection = 2,
    PlayerSelection = 3,
    GamePlay = 4,
}
