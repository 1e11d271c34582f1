/*
 * Feeds informational version strings to GameVersion.Describe and expects the 40-digit commit
 * after the plus sign cut to its first seven digits.
 */
using SirenCity.Game.Core;

namespace SirenCity.Tests.Core;

public sealed class GameVersionTests
{
    /// <summary>
    /// The digits of abc are hexadecimal too, but far fewer than a commit has, so they stay whole.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0")]                                                        // built outside a clone
    [InlineData("1.0.0+09762be53079c63b28843b5bb323624e2abd258c", "1.0.0+09762be")]       // the commit, short
    [InlineData("2.1.0-beta.2+09762be53079c63b28843b5bb323624e2abd258c", "2.1.0-beta.2+09762be")]
    [InlineData("1.0.0+local.build", "1.0.0+local.build")]                                // other metadata kept whole
    [InlineData("1.0.0+abc", "1.0.0+abc")]
    public void The_shown_version_shortens_only_a_commit(string informational, string shown) =>
        Assert.Equal(shown, GameVersion.Describe(informational));
}
