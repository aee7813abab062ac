/*
 * Pins down which addresses SystemUrlOpener.CanOpen accepts: absolute http and https ones, the
 * scheme in either letter case, but no option-like text, file path, other scheme, address without
 * a scheme or empty string.
 */
using LaunchShell.App;

namespace LaunchShell.EndToEnd.Tests;

public sealed class SystemUrlOpenerTests
{
    [Theory]
    [InlineData("https://store.example/app/1", true)]
    [InlineData("http://store.example/app?id=1", true)]
    [InlineData("HTTPS://store.example/", true)]
    [InlineData("-a evil", false)]
    [InlineData("--help", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("ftp://store.example/app", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("store.example/app", false)]
    [InlineData("", false)]
    public void OnlyAbsoluteWebAddressesAreHandedToTheDesktop(string url, bool opened)
        => Assert.Equal(opened, SystemUrlOpener.CanOpen(url));
}
