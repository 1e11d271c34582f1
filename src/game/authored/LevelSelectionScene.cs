/*
 * Builds the level selection as a centred grid of numbered buttons, four to a row, with a shared
 * hint text, a BACK button and a loading panel. The ZAV_LevelSelection component is created before
 * the buttons, because their click handlers call its PlayLevel and BackBtn. Each level button then
 * gets its caption, its lock picture and the components that handle its locked state, and joins
 * the screen's LevelButtons in level order. The loading panel and its bar are handed to the screen
 * at the end.
 */
using System.Numerics;
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Authored;

/// <summary>The level selection: one button per level of the content, locked ones greyed with a lock, and the loading panel.</summary>
public static class LevelSelectionScene
{
    private const int Columns = 4;

    public static void Build(Scene scene, SceneContext ctx)
    {
        var cam = scene.CreateObject("MenuCamera");
        cam.AddComponent<Camera>().ClearColor = new Color(0.05f, 0.08f, 0.16f);

        var canvas = FrontendUi.Canvas(scene, "Canvas");
        FrontendUi.Cover(scene, canvas, "Background", new Color(0.05f, 0.08f, 0.16f, 1f));
        var title = FrontendUi.Label(scene, canvas, "Title", "SELECT LEVEL", 50, anchor: new Vector2(0.5f, 0), size: new Vector2(800, 70), offset: new Vector2(0, 115));
        title.Color = FrontendUi.Accent;

        MenuMusic.Ensure(scene);
        var screenObj = scene.CreateObject("LevelSelection");
        var screen = screenObj.AddComponent<ZAV_LevelSelection>();
        screen.PreviousScene = Scenes.MainMenu;
        screen.NextScene = Scenes.PlayerSelection;
        screen.Locked = true;

        // Says what unlocks a locked level when it is clicked.
        var hint = FrontendUi.Label(scene, canvas, "LockedHint", "", 26, anchor: new Vector2(0.5f, 1), size: new Vector2(700, 40), offset: new Vector2(0, -110));
        hint.Color = FrontendUi.Accent;
        hint.Owner.SetActive(false);

        var levels = ctx.Content.Levels;
        // Content without levels still gives one button, numbered 1 with an empty caption, and a
        // grid one row high.
        int count = Math.Max(1, levels.Count);
        // Integer division rounded up: 4 levels give (4 + 3) / 4 = 1 row, 5 levels give 2.
        int rows = (count + Columns - 1) / Columns;
        var grid = FrontendUi.Box(scene, canvas, "Grid", anchor: new Vector2(0.5f, 0.5f), size: new Vector2(Columns * 220, rows * 170), offset: new Vector2(0, 10));
        for (int i = 0; i < count; i++)
        {
            // Declared inside the loop so that each click handler keeps its own number; capturing
            // i instead would send the final value of i from every button.
            int number = i + 1;
            // Buttons in this row, fewer than four only in the last one: with 6 levels, i = 4
            // gives 6 - 4 = 2.
            int inRow = Math.Min(Columns, count - i / Columns * Columns);
            // Centres each row, and the rows as a block, on the grid's middle, with steps of 220
            // across and 170 down. A full row lies at x = -330, -110, 110 and 330, a last row of
            // two at -110 and 110; two rows lie at y = -85 and 85.
            var at = new Vector2(-(inRow - 1) * 110 + (i % Columns) * 220, -(rows - 1) * 85 + (i / Columns) * 170);
            var button = FrontendUi.Button(scene, grid, "Level" + number, number.ToString(System.Globalization.CultureInfo.InvariantCulture),
                anchor: new Vector2(0.5f, 0.5f), size: new Vector2(180, 140), offset: at, () => screen.PlayLevel(number));
            var caption = i < levels.Count ? levels[i].Title : "";
            FrontendUi.Label(scene, button.Owner, "Caption", caption, 18, anchor: new Vector2(0.5f, 1), size: new Vector2(176, 30), offset: new Vector2(0, -20));
            var lockPicture = FrontendUi.Picture(scene, button.Owner, "Lock", anchor: new Vector2(1, 0), size: new Vector2(44, 44), FrontendSprites.Lock, offset: new Vector2(-18, 18));
            lockPicture.Color = FrontendUi.Accent;
            var lockIcon = lockPicture.Owner;
            lockIcon.SetActive(false);
            var look = button.Owner.AddComponent<LockedLook>();
            look.Target = button;
            look.Icon = lockIcon;
            var locked = button.Owner.AddComponent<LockedHint>();
            locked.Target = button;
            locked.Message = hint;
            string unlocks = "Complete level " + (number - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            locked.Unlocks = () => unlocks;
            // The keyboard starts on the newest level open to the player: the highest number not locked.
            button.Owner.AddComponent<StartsSelected>().Rank = -number;
            // Levels are added in ascending order, so level n sits at index n - 1.
            screen.LevelButtons.Add(button);
        }

        FrontendUi.Button(scene, canvas, "BackBtn", "BACK", anchor: new Vector2(0, 1), size: new Vector2(180, 56), offset: new Vector2(120, -50), screen.BackBtn, new Color(0.3f, 0.32f, 0.4f));

        var (loading, bar) = FrontendUi.LoadingPanel(scene, canvas, "LOADING…");
        loading.GetComponent<UiRect>()!.Order = 10;
        screen.LoadingScreen = loading;
        screen.FillBar = bar;
    }
}
