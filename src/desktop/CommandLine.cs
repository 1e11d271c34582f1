/*
 * Turns the arguments into one RunOptions, hands it to GameRunner and returns the process's exit
 * code. Run parses first and stops with 2 on a parse error; otherwise Invoke calls the root
 * action, or PrintVersion for --version. The action tries the one-shot jobs first (save loop,
 * icon, sprite sheet), then checks the window size and the replay, and starts the game last, so a
 * refused value stops the run before the runner is called. Its result comes back through a local
 * variable that the closure shares with Run.
 */
using System.CommandLine;
using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Game.Replay;
using SirenCity.Platform.Replay;
using SirenCity.Platform.Services;

namespace SirenCity.Desktop;

/// <summary>The game's command line.</summary>
public static class CommandLine
{
    /// <summary>
    /// Returns 2 for a refused argument, 1 when the icon or the sprite sheet can't be written, and
    /// otherwise what the save loop or the game runner returned.
    /// </summary>
    public static int Run(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "No window: fixed 60 Hz steps as fast as the machine goes." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save file, preferences and logs (default: the per-user data folder).", CustomParser = OptionValues.Folder };
        var scene = new Option<string?>("--scene") { Description = "First scene to load (default: the splash screen)." };
        var level = new Option<int?>("--level") { Description = "Level number to play, from 1.", CustomParser = OptionValues.WholeNumber };
        var vehicle = new Option<int?>("--vehicle") { Description = "Vehicle index, from 0.", CustomParser = OptionValues.WholeNumber };
        var seconds = new Option<double?>("--seconds") { Description = "Quit after this many seconds of game-loop time.", CustomParser = OptionValues.Seconds };
        // The option holds a plain int while the parser gives an int?, so a null becomes 1, the
        // same seed as when the option is left out.
        var seed = new Option<int>("--seed") { Description = "Seed of the random source.", DefaultValueFactory = _ => 1, CustomParser = r => OptionValues.WholeNumber(r) ?? 1 };
        var autoplay = new Option<bool>("--autoplay") { Description = "Play unattended: the autopilot drives, messages and dialogs are answered." };
        var autoplayLevels = new Option<int?>("--autoplay-levels") { Description = "With --autoplay: quit once this many levels have ended.", Hidden = true, CustomParser = OptionValues.WholeNumber };
        var log = new Option<string?>("--log") { Description = "Also write the log to this file.", CustomParser = OptionValues.FileToWrite };
        var noVsync = new Option<bool>("--no-vsync") { Description = "Draw as fast as the machine goes instead of waiting for the display (for measuring)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file when the run ends (see --seconds).", CustomParser = OptionValues.FileToWrite };
        var shotEvery = new Option<double?>("--screenshot-every") { Description = "Also save a numbered PNG beside --screenshot every this many seconds (for play-testing).", Hidden = true, CustomParser = OptionValues.Interval };
        var demo = new Option<bool>("--demo") { Description = "Open the renderer's demo street instead of the game's scenes.", Hidden = true };
        var saveLoop = new Option<bool>("--save-loop") { Description = "Write the save file over and over until killed (the crash-safety test).", Hidden = true };
        var spriteSheet = new Option<string?>("--sprite-sheet") { Description = "Write every generated sprite into this PNG and quit.", Hidden = true, CustomParser = OptionValues.FileToWrite };
        var contentDir = new Option<string?>("--content-dir") { Description = "Read the levels, vehicles and settings from this folder instead of the shipped content.", CustomParser = OptionValues.ExistingFolder };
        var writeIcon = new Option<string?>("--write-icon") { Description = "Write the packages' icon to this file (PNG, or .icns) and quit.", Hidden = true };
        var windowSize = new Option<string?>("--window-size") { Description = "Size of the window in pixels, as WxH (default: the size it had when the game last quit, at first 1280x720)." };

        var probeUrl = new Option<string?>("--probe-url") { Description = "Address the connectivity watchdog probes (overrides ProbeUrl of the settings file).", CustomParser = OptionValues.WebAddress };
        var platform = new Option<RuntimePlatform>("--platform") { Description = "Platform the game reports: Desktop, or Android for the back key (Escape) and Wi-Fi paths.", DefaultValueFactory = _ => RuntimePlatform.Desktop, CustomParser = OptionValues.Named<RuntimePlatform> };
        var record = new Option<string?>("--record") { Description = "Write the level run's replay to this file when the level ends.", CustomParser = OptionValues.FileToWrite };
        var replay = new Option<string?>("--replay") { Description = "Play the replay in this file (with --headless: as fast as it goes).", CustomParser = OptionValues.ExistingFile };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "Step the window's game clock 1/60 s a frame, whatever the frame took (repeatable screenshots)." };

        // Declaring an option isn't enough: the parser knows it only once it is on the root, here
        // or in the Add calls below. A new option therefore needs three edits: its declaration,
        // its place on the root and its reading in the action.
        var root = new RootCommand($"{GameBoot.GameName}: drive the police car through the city's levels.")
        {
            headless, dataDir, scene, level, vehicle, seconds, seed, log, autoplay, noVsync, screenshot, shotEvery, demo, spriteSheet, probeUrl, platform, saveLoop,
            contentDir,
        };
        root.Options.Add(writeIcon);
        // --version prints what the main menu's corner and the log's first line show, the commit included.
        foreach (var option in root.Options)
            if (option is VersionOption version) version.Action = new PrintVersion();
        root.Options.Add(fixedStep);
        root.Options.Add(autoplayLevels);
        root.Add(windowSize);
        root.Add(record);
        root.Add(replay);
        // The action is a delegate without a result, so Invoke returns 0 however the game ended.
        // The real code travels in this captured variable, which is read after Invoke returns.
        int exit = 0;
        Window.StartupTrace.Mark("parser-built");
        root.SetAction(parse =>
        {
            Window.StartupTrace.Mark("parsed");
            // The one-shot jobs return before the checks below, so those can't stop them:
            // --write-icon with a malformed --window-size still writes the icon.
            if (parse.GetValue(saveLoop))
            {
                exit = SaveLoop.Run(parse.GetValue(dataDir));
                return;
            }
            if (parse.GetValue(writeIcon) is { } iconPath)
            {
                exit = Packaging.AppIcon.Write(iconPath) ? 0 : 1;
                return;
            }
            if (parse.GetValue(spriteSheet) is { } sheet)
            {
                exit = Demo.SpriteSheet.Write(sheet) ? 0 : 1;
                return;
            }
            // This option has no parser of its own, so its text is checked here; the message and
            // the exit code of 2 match what a parse error gives.
            var size = WindowSize.Parse(parse.GetValue(windowSize));
            if (size.Problem is not null)
            {
                Console.Error.WriteLine(size.Problem);
                exit = 2;
                return;
            }
            // Stays null for a live run. The options below test it to choose between the tape's
            // values and the command line's.
            ReplayTape? tape = null;
            if (parse.GetValue(replay) is { } replayPath)
            {
                // A replay that can't be read is refused whole: nothing plays, and the file stays where it is.
                tape = ReplayFiles.Read(replayPath, out var why);
                // A null tape is the sign of failure, and the reason then comes in the out
                // variable. Returning here keeps the run from falling through to a normal game
                // with the replay silently dropped.
                if (tape is null)
                {
                    Console.Error.WriteLine(OptionValues.Problem("--replay", replayPath, "can't be played: " + why));
                    exit = 2;
                    return;
                }
            }
            // The tape overrides just the scene, level, vehicle and seed: with a tape of level 5,
            // --level 3 still plays 5. The rest, such as the data folder, content folder, platform
            // and autoplay, comes from the command line with a replay too. WindowSizeGiven is
            // passed separately because a missing --window-size also yields 1280 by 720, and the
            // numbers alone can't tell the two apart.
            var opts = new RunOptions
            {
                Game = new GameOptions
                {
                    Headless = parse.GetValue(headless),
                    DataDir = parse.GetValue(dataDir),
                    // A replay plays its own level, vehicle and seed.
                    FirstScene = tape is null ? parse.GetValue(scene) : nameof(Scenes.GamePlay),
                    Level = tape?.Level ?? parse.GetValue(level),
                    Vehicle = tape?.Vehicle ?? parse.GetValue(vehicle),
                    Seed = tape?.Seed ?? parse.GetValue(seed),
                    Autoplay = parse.GetValue(autoplay),
                    AutoplayLevels = parse.GetValue(autoplayLevels),
                    Platform = parse.GetValue(platform),
                    SettingOverrides = Overrides(parse.GetValue(probeUrl)),
                    ContentDir = parse.GetValue(contentDir),
                    RecordPath = parse.GetValue(record),
                    Replay = tape,
                    ReplaySource = parse.GetValue(replay),
                },
                Seconds = parse.GetValue(seconds),
                LogFile = parse.GetValue(log),
                VSync = !parse.GetValue(noVsync),
                ScreenshotPath = parse.GetValue(screenshot),
                ScreenshotEvery = parse.GetValue(shotEvery),
                Demo = parse.GetValue(demo),
                FixedStep = parse.GetValue(fixedStep),
                WindowWidth = size.Width,
                WindowHeight = size.Height,
                WindowSizeGiven = parse.GetValue(windowSize) is not null,
            };
            exit = GameRunner.Run(opts, Console.Out, Console.Error);
        });
        // Parsing doesn't run the action; that waits for Invoke, so the errors can be looked at
        // first.
        var parsed = root.Parse(args);
        Window.StartupTrace.Mark("parse-done");
        // A bad value is one line naming its option, never the whole help: the player sees what to fix.
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) Console.Error.WriteLine(error.Message);
            return 2;
        }
        // A non-zero code from the library wins; otherwise the action's own result counts. With
        // --version the root action doesn't run, so both are 0 and Run returns 0.
        int parseExit = parsed.Invoke();
        return parseExit != 0 ? parseExit : exit;
    }

    /// <summary>
    /// Gives an empty dictionary, not null, when there is no address, so nothing is overridden. The
    /// key must match the setting's name to the letter, since the comparison is ordinal.
    /// </summary>
    private static Dictionary<string, string> Overrides(string? probeUrl)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (probeUrl is not null) d["ProbeUrl"] = probeUrl;
        return d;
    }
}

/// <summary>
/// Takes the place of the library's own version action. It runs instead of the root action, so
/// asking for the version starts no game.
/// </summary>
internal sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        // Writes to the invocation's output and not straight to the console, so a caller that
        // configures another writer receives the text.
        parseResult.InvocationConfiguration.Output.WriteLine($"{GameBoot.GameName} {GameVersion.Text}");
        return 0;
    }
}

/// <summary>
/// The runner's settings, with the game's own nested in Game; they can't be set again after
/// construction. CommandLine.Run fills in every property, so the defaults here matter to code that
/// builds the record by itself.
/// </summary>
public sealed record RunOptions
{
    public required GameOptions Game { get; init; }
    /// <summary>
    /// Null when --seconds was not given; zero would be a real value.
    /// </summary>
    public double? Seconds { get; init; }
    public string? LogFile { get; init; }
    public bool VSync { get; init; } = true;
    public string? ScreenshotPath { get; init; }
    /// <summary>Seconds between numbered screenshots beside <see cref="ScreenshotPath"/>, if any.</summary>
    public double? ScreenshotEvery { get; init; }
    /// <summary>Start in the renderer's demo street (a hidden option, for looking at and measuring the renderer).</summary>
    public bool Demo { get; init; }
    /// <summary>The window's game clock steps 1/60 s a frame (--fixed-step).</summary>
    public bool FixedStep { get; init; }
    /// <summary>
    /// The same size that WindowSize.Parse returns for a missing option; change the two together.
    /// </summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    /// <summary>--window-size was given: the window opens at it, not at the size kept from the last run.</summary>
    public bool WindowSizeGiven { get; init; }
}

/// <summary>--window-size WxH: the window's size in pixels, within what the window accepts.</summary>
public static class WindowSize
{
    /// <summary>
    /// The limits are inclusive, and MaxSide holds for the width and the height alike.
    /// </summary>
    public const int MinWidth = 640, MinHeight = 360, MaxSide = 8192;

    /// <summary>
    /// Problem is null exactly when the size can be used. On a refusal both sides are 0, so callers
    /// must test Problem before they use the numbers.
    /// </summary>
    public static (int Width, int Height, string? Problem) Parse(string? text)
    {
        if (text is null) return (1280, 720, null);
        // Either case of the letter separates the sides. Text such as 1280x720x2 splits into three
        // parts and fails the count below.
        var parts = text.Split('x', 'X');
        // The count is tested first because the next tests index into the parts. NumberStyles.None
        // takes digits alone, so a sign or a space is refused, and a number too big for an int
        // fails to parse instead of wrapping. 1280X720 passes; 639x360 fails on its width.
        if (parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)
            && w >= MinWidth && h >= MinHeight && w <= MaxSide && h <= MaxSide)
            return (w, h, null);
        return (0, 0, OptionValues.Problem("--window-size", text, $"give it as WxH in pixels, from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide} (e.g. 1280x720)"));
    }
}
