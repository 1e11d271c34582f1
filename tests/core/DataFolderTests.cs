using SirenCity.Platform.Core;

namespace SirenCity.Tests.Core;

[Collection(GameProcessCollection.Name)]
public sealed class DataFolderTests
{
    /// <summary>
    /// The per-user folder is named even before it exists (a first run, or a fresh home), so the game never
    /// falls back to the working folder, which may be the unpacked package itself.
    /// </summary>
    [Theory]
    [InlineData("/nowhere/home", null, "/nowhere/home/.local/share/SirenCity")]
    [InlineData("/nowhere/home", "/nowhere/xdg", "/nowhere/xdg/SirenCity")]
    [InlineData("/nowhere/home", "relative/xdg", "/nowhere/home/.local/share/SirenCity")]   // the XDG rules ignore a relative path
    public void The_linux_data_folder_follows_the_home_and_xdg_folders_even_when_they_do_not_exist(string home, string? xdg, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var oldHome = Environment.GetEnvironmentVariable("HOME");
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("HOME", home);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        try
        {
            Assert.Equal(expected, DataFolder.Resolve(null));
            Assert.Equal(Path.GetFullPath("mine"), DataFolder.Resolve("mine"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", oldHome);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
        }
    }
}
