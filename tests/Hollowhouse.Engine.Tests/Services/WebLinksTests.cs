/*
 * Checks that WebLinks hands absolute http and https addresses to its opener and refuses the rest
 * with a warning, using a recording opener in place of a browser, and that code running under a
 * plain GameHost gets such a recorder too.
 */
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Services;

public class WebLinksTests
{
    [Theory]
    [InlineData("https://example.org/games?id=7", "https://example.org/games?id=7")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("HTTPS://Example.org/a b", null)]          // whitespace
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("/games/more", null)]                      // relative
    [InlineData("games.html", null)]
    [InlineData("ftp://example.org/x", null)]
    [InlineData("https://example.org/\n--version", null)]
    [InlineData("https://", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_absolute_web_addresses_go_out(string? address, string? opened)
    {
        var log = new Log();
        var recorder = new RecordingWebLinkOpener();
        var links = new WebLinks(log, recorder);
        Assert.Equal(opened != null, links.Open(address));
        if (opened != null) Assert.Equal(new[] { opened }, recorder.Opened);
        else
        {
            Assert.Empty(recorder.Opened);
            Assert.True(log.Contains(LogLevel.Warning, "only absolute http or https addresses are opened"));
        }
    }

    [Fact]
    public void Headless_game_code_gets_a_recorder()
    {
        // The host has to exist before GameLinks is used; the cast below fails if it supplied
        // another kind of opener.
        using var host = new GameHost();
        Assert.True(GameLinks.Open("https://example.org/"));
        Assert.Equal(new[] { "https://example.org/" }, ((RecordingWebLinkOpener)GameLinks.Links.Opener).Opened);
    }
}
