/*
 * Boots the real game without a window, clicks widgets at their screen position and checks how a
 * locked level or vehicle responds. Open writes a save file and starts the engine at the chosen
 * scene, so it must be called before any other helper. Click, Find and ShakeOf then work on that
 * engine and step it frame by frame. The save folder belongs to one test and is removed in
 * Dispose.
 */
using System.Numerics;
using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Frontend;

/// <summary>The shipped selection screens, clicked where the player clicks: a locked level or vehicle answers.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class LockedHintTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own folder.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("sirencity-locked-").FullName;
    private Engine _engine = null!;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private void Open(string scene, int savedLevel)
    {
        // Clears progress held in static state, which would otherwise carry over from an earlier
        // test.
        GameProcess.Reset();
        // Written in the game's own file format before the engine starts, so the level is read
        // from disk and not planted in memory.
        File.WriteAllBytes(Path.Combine(_data, ZAV_SaveLoad.FileName), SaveFileFormat.Encode(new SaveData { Level = savedLevel }));
        var options = new GameOptions { DataDir = _data, FirstScene = scene, Headless = true };
        _engine = GameBoot.CreateEngine(options);
        GameBoot.Start(_engine, options);
        _engine.Run(2);
    }

    private void Click(string name)
    {
        var ui = _engine.GetSystem<UiSystem>()!;
        // When several nodes share a name, the last one in the tree is taken.
        var node = ui.Tree.Nodes.Last(n => n.Object.Name == name);
        // Boxes are in layout coordinates while the mouse is in screen coordinates, so the centre
        // is converted first.
        _engine.Input.MousePosition = ui.Tree.Layout.ToScreen(node.Box.Centre);
        _engine.Input.SetMouseButton(MouseButton.Left, true);
        // The press and the release each get a frame of their own; set within one frame, the press
        // would never be seen.
        _engine.Step(1f / 60);
        _engine.Input.SetMouseButton(MouseButton.Left, false);
        _engine.Step(1f / 60);
    }

    /// <summary>
    /// Searches the active scene and returns null when no object has the name. Inactive objects are
    /// found too, as the check that the hint has gone relies on this.
    /// </summary>
    private SceneObject? Find(string name)
    {
        var all = new List<SceneObject>();
        _engine.Scenes.Active.CollectObjects(all);
        return all.FirstOrDefault(o => o.Name == name);
    }

    private Text Hint => Find("LockedHint")!.GetComponent<Text>()!;

    /// <summary>Runs a little over the shake and returns the widget's offsets seen on the way.</summary>
    private List<Vector2> ShakeOf(UiRect rect)
    {
        var seen = new List<Vector2>();
        // 30 frames are half a second. The offset is read after each frame, so the last entry
        // shows where the widget came to rest.
        for (int i = 0; i < 30; i++) { _engine.Step(1f / 60); seen.Add(rect.Offset); }
        return seen;
    }

    [Fact]
    public void A_locked_level_shakes_and_says_which_level_unlocks_it_and_an_open_one_still_plays()
    {
        // With level 2 saved, level 3 is the first locked one, and the hint names the level before
        // it.
        Open("LevelSelection", savedLevel: 2);
        var level3 = Find("Level3")!.GetComponent<UiRect>()!;
        var rest = level3.Offset;

        Click("Level3");
        Assert.True(Hint.Owner.ActiveSelf);
        Assert.Equal("Complete level 2", Hint.Value);
        var path = ShakeOf(level3);
        // A sideways move of more than 3 units at some point counts as a shake; the last offset
        // must then equal the first.
        Assert.Contains(path, o => Math.Abs(o.X - rest.X) > 3);
        Assert.Equal(rest, path[^1]);
        // Still 0, so the click on the locked button did not begin a session.
        Assert.Equal(0, GameManager.Instance.SessionStatus);
        // Together with the half second already stepped, this runs past the message's full time.
        _engine.RunSeconds(LockedHint.MessageSeconds);
        Assert.False(Hint.Owner.ActiveSelf);

        Click("Level2");
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Assert.False(Find("Level2")!.GetComponent<LockedHint>()!.Shaking);
    }

    [Fact]
    public void A_locked_vehicle_shakes_its_lock_and_says_which_level_unlocks_it()
    {
        Open("PlayerSelection", savedLevel: 2);
        var screen = _engine.FindComponent<ZAV_PlayerSelection>()!;
        // Moves from the vehicle shown first to the fourth one, and the frame after it lets the
        // screen update before the click.
        for (int i = 0; i < 3; i++) screen.Next();
        _engine.Step(1f / 60);
        var lockRect = screen.Selection_UI.LockImg!.GetComponent<UiRect>()!;
        var rest = lockRect.Offset;

        Click("PlayBtn");
        Assert.Equal("Complete level 6", Hint.Value); // the truck needs level 7
        Assert.Contains(ShakeOf(lockRect), o => Math.Abs(o.X - rest.X) > 3);
        Assert.Equal(rest, lockRect.Offset);
        // The locked vehicle must not let the player go on to another scene.
        Assert.Equal("PlayerSelection", _engine.Scenes.Active.Name);
    }
}
