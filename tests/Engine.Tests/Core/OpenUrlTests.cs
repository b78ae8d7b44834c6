/*
 * Passes one address per row to App.OpenURL and checks that its return value, App.LastOpenedUrl
 * and the warnings raised through Log.Logged agree.
 */
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>Web links: only http and https reach the browser; anything else is refused with a log line.</summary>
[Collection(EngineCollection.Name)]
public sealed class OpenUrlTests : FrameTest
{
    /// <summary>
    /// A space in the query does not spoil an http address, while a bare path, an option-like word
    /// and an empty string are refused for lack of a web scheme.
    /// </summary>
    [Theory]
    [InlineData("https://example.invalid/news/1", true)]
    [InlineData("http://example.invalid/a?b=c d", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.invalid", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyWebLinksAreOpened(string url, bool opened)
    {
        Assert.False(App.OpenLinksInBrowser);              // tests record links instead of starting a browser
        var warnings = new List<string>();
        void Record(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
        Log.Logged += Record;
        try { Assert.Equal(opened, App.OpenURL(url)); }
        finally { Log.Logged -= Record; }
        if (opened)
        {
            Assert.StartsWith("http", App.LastOpenedUrl);
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Null(App.LastOpenedUrl);
            Assert.Contains(warnings, w => w.StartsWith("Refused to open link", StringComparison.Ordinal));
        }
    }
}
