using SirenCity.Game.Content;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Level;

/// <summary>One reward of a band.</summary>
public sealed class Reward_Info
{
    public RewardTypes RewardType;
    public int RewardAmount;
}

/// <summary>A band of remaining-time percentages, both ends inclusive, and its rewards.</summary>
public sealed class Reward_Data
{
    public int MinTime;
    public int MaxTime;
    public List<Reward_Info> RewardInfo = new();
}

/// <summary>One objective: a finish point to reach, or (without one) a chase or the tutorial.</summary>
public sealed class Objectives_Info
{
    public SceneObject? FinishPoint;
    public string Instruction = "";
}

/// <summary>One level of the gameplay scene; level n is entry n − 1 of the controller's levels.</summary>
public sealed class Level_Data
{
    public SceneObject? LevelObject;
    public Transform? SpawnPoint;
    public List<Objectives_Info> Objectives = new();
    public bool isTimeBased;
    public int Minutes;
    public int Seconds;
    public bool GiveReward;
    public List<Reward_Data> RewardLevels = new();

    public int LimitSeconds => Minutes * 60 + Seconds;
}

/// <summary>The gameplay screen's widgets.</summary>
public sealed class Game_Dialogues
{
    public SceneObject? HUD;
    public SceneObject? Controls;
    public SceneObject? Minimap;
    public SceneObject? LevelComplete;
    public SceneObject? FinalComplete;
    public SceneObject? LevelFailed;
    public SceneObject? GameExit;
    public SceneObject? PauseMenu;
    public SceneObject? HelpScreen;
    public SceneObject? LoadingScreen;
    public SceneObject? Timer;
    public Text? Timer_txt;
    public Text? InstructionText;
}

/// <summary>The gameplay scene's sounds.</summary>
public sealed class SFX_Objects
{
    public List<SceneObject> BGMusicLoops = new();
    public AudioClip? LevelCompleteSFX;
    public AudioClip? LevelFailedSFX;
    public SceneObject? CountDown;
}
