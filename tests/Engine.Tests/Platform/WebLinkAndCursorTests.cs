/*
 * Checks which addresses WebLink hands to its opener and that Cursor keeps what it was asked for.
 * WebLink.opener is static, so the constructor swaps in a recorder and Dispose puts the former
 * opener back; xunit builds a new instance for each test case, so the opened list starts empty
 * every time.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.Platform;

public class WebLinkAndCursorTests : IDisposable
{
    readonly TestHost host = new();
    readonly List<string> opened = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the opener from before the
    /// swap.
    /// </summary>
    readonly Func<string, bool> previous = WebLink.opener;

    public WebLinkAndCursorTests() => WebLink.opener = url => { opened.Add(url); return true; };

    [Theory]
    [InlineData("https://example.org/page?x=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void OnlyHttpAndHttpsAddressesAreOpened(string url, bool allowed)
    {
        Assert.Equal(allowed, WebLink.Open(url));
        // A refused address must not reach the opener at all, so the list has to stay empty as
        // well.
        Assert.Equal(allowed ? new[] { url } : Array.Empty<string>(), opened);
        if (!allowed) Assert.Contains(host.log, l => l.StartsWith("refused to open"));
    }

    [Fact]
    public void AFailedLaunchIsReportedNotHidden()
    {
        // Replaces the recorder: the address passes the scheme check, and the launch itself then
        // fails.
        WebLink.opener = _ => false;
        Assert.False(WebLink.Open("https://example.org"));
        Assert.Contains(host.log, l => l.Contains("found nothing to open it with"));
    }

    [Fact]
    public void CursorRequestIsKeptWithoutAWindow()
    {
        var tex = new Texture(64, 64) { name = "grab" };
        Cursor.SetCursor(tex, new Vector2(32, 32), CursorMode.ForceSoftware);
        Assert.Same(tex, Cursor.texture);
        Assert.Equal(new Vector2(32, 32), Cursor.hotspot);
        Assert.Equal(CursorMode.ForceSoftware, Cursor.mode);
        Cursor.SetCursor(null, Vector2.Zero, CursorMode.Auto);
        Assert.Null(Cursor.texture);
    }

    public void Dispose()
    {
        WebLink.opener = previous;
        host.Dispose();
    }
}
