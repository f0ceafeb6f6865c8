/*
 * Checks that the headless services accept only well-formed absolute http and https addresses,
 * returning false for other schemes, a missing scheme, embedded spaces or line breaks and empty
 * text, and that they report no window.
 */
namespace Platform.Graphics.Tests.Rendering;

public class ServicesTests
{
    [Theory]
    [InlineData("https://example.org/page?a=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("https://exa mple.org\n--x", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool opened)
    {
        var s = new HeadlessPlatformServices(new Engine(0));
        Assert.Equal(opened, s.OpenUrl(url));
        Assert.False(s.HasWindow);
    }
}
