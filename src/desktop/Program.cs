using SirenCity.Desktop;
using SirenCity.Desktop.Window;
using SirenCity.Game.Content;

StartupTrace.Mark("main");
// The content is read from the start when the command line plainly names its folder (or none), beside the window opening.
Action readAhead = StartGuess.ContentDirOf(args, out var contentDir) ? () => ContentReadAhead.Start(contentDir) : () => { };
return EarlyWindow.Run(args, CommandLine.Run, readAhead);
