using System.Diagnostics;
using SirenCity.Desktop;

namespace SirenCity.Tests.Desktop;

public sealed class SystemLinksTests
{
    [Theory]
    [InlineData("https://example.com/a b?x=1;rm -rf ~")]
    [InlineData("http://example.com/$(touch x)`y`")]
    public void A_link_goes_to_the_system_handler_as_one_argument_never_through_a_shell(string url)
    {
        ProcessStartInfo? started = null;
        // The launcher returns null here and the link still counts as opened; only a refusal or an
        // exception gives false.
        Assert.True(SystemLinks.Open(new Uri(url), psi => { started = psi; return null; }));
        var uri = new Uri(url).AbsoluteUri;
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", started!.FileName);
            Assert.False(started.UseShellExecute);
            // The escaped address must be the single entry in the argument list, with the plain
            // argument string left empty, so nothing splits it into words.
            Assert.Equal([uri], started.ArgumentList);
            Assert.Equal("", started.Arguments);
        }
        else
        {
            Assert.Equal(uri, started!.FileName);
            Assert.True(started.UseShellExecute);
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/")]
    [InlineData("javascript:alert(1)")]
    public void Anything_but_http_and_https_is_refused(string url)
    {
        bool started = false;
        Assert.False(SystemLinks.Open(new Uri(url), _ => { started = true; return null; }));
        Assert.False(started);
    }

    [Fact]
    public void A_missing_handler_is_reported_as_not_opened()
    {
        // This is the exception type Process.Start throws when a program can't be started; it must
        // become false, not reach the caller.
        Assert.False(SystemLinks.Open(new Uri("https://example.com/"), _ => throw new System.ComponentModel.Win32Exception(2)));
    }
}
