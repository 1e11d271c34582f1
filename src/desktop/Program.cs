using SirenCity.Desktop;
using SirenCity.Desktop.Window;
using SirenCity.Game.Content;

StartupTrace.Mark("main");
// The window opens and the content is read from the start when the command line plainly asks for them.
var window = StartGuess.WindowOf(args, Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
Action readAhead = StartGuess.ContentDirOf(args, out var contentDir) ? () => ContentReadAhead.Start(contentDir) : () => { };
return EarlyWindow.Run(args, window, CommandLine.Run, readAhead);
