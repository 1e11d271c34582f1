using SirenCity.Platform.Core;

namespace SirenCity.Desktop.Window;

/// <summary>The engine ready to step, or why the command line can't be played (exit code 2).</summary>
internal sealed record BootedGame(Engine? Engine, string? Problem);
