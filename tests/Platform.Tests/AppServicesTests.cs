/*
 * Checks the platform's services around the game: opening links, quitting and identity, the log
 * and audio sources. Most tests build an engine with a silent log, act through its App or on a
 * component, and read back what was recorded, such as OpenedUrls, log snapshots or audio history.
 * The log file tests share a temporary directory path, which Dispose removes after each test.
 */
namespace Trestlan.Platform.Tests;

public sealed class AppServicesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a path of its own and runs can't
    /// meet in the same directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trestlan-platform-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the log file tests create the directory, and deleting one that doesn't exist would
        // throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// The scheme is matched without regard to case, and a good scheme isn't enough: a space or a
    /// line break later in the address still refuses it. Null, empty and blank input must return
    /// false rather than throw.
    /// </summary>
    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=com.trestlan", true)]
    [InlineData("http://example.com/privacy", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("market://details?id=com.trestlan.skybus", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--help", false)]
    [InlineData("calc.exe", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void OpenUrlAcceptsOnlyWebAndStoreLinks(string? url, bool opened)
    {
        var e = new Engine(new EngineOptions { Log = new Log(console: false) });
        Assert.False(e.App.LaunchExternal); // tests never start a program
        Assert.Equal(opened, e.App.OpenUrl(url!));
        // An accepted link is recorded even though no program is launched, which lets the test see
        // it.
        Assert.Equal(opened ? 1 : 0, e.App.OpenedUrls.Count);
        if (!opened)
        {
            Assert.Contains(e.Log.Snapshot(), l => l.Level == LogLevel.Warning);
        }
    }

    [Theory]
    [InlineData("https://example.com/\u202Egnp.exe", "\\u202E")]
    [InlineData("https://\u202Aexample.com", "\\u202A")]
    [InlineData("https://example.com/?q=\u202B", "\\u202B")]
    [InlineData("https://example.com/\u202C", "\\u202C")]
    [InlineData("https://example.com/\u202D", "\\u202D")]
    [InlineData("https://example.com/\u2066x\u2069", "\\u2066")]
    [InlineData("https://example.com/\u2067", "\\u2067")]
    [InlineData("https://example.com/\u2068", "\\u2068")]
    [InlineData("market://details?id=a\u200E", "\\u200E")]
    [InlineData("http://example.com/\u200F", "\\u200F")]
    [InlineData("https://example.com/\u061C", "\\u061C")]
    [InlineData("https://example.com/\n--help", "\\u000A")]
    [InlineData("https://exam\u200Bple.com/", "\\u200B")]
    [InlineData("https://example.com/a\u00A0b", "\\u00A0")]
    [InlineData("https://example.com/\u200D", "\\u200D")]
    [InlineData("https://example.com/\uFEFF", "\\uFEFF")]
    [InlineData("https://example.com/a\u3000b", "\\u3000")]
    public void AddressesWithDirectionMarksAreRefusedWithTheUsualMessageAndLoggedAsEscapes(string url, string escaped)
    {
        var e = new Engine(new EngineOptions { Log = new Log(console: false) });
        Assert.False(AppServices.IsSafeUrl(url));
        Assert.False(e.App.OpenUrl(url));
        Assert.Empty(e.App.OpenedUrls);
        // Exactly one warning is expected; a second line for the same refusal would fail here.
        var warning = Assert.Single(e.Log.Snapshot(), l => l.Level == LogLevel.Warning);
        Assert.StartsWith("Refused to open \"", warning.Message);
        Assert.EndsWith("\": only http, https and market links are opened.", warning.Message);
        Assert.Contains(escaped, warning.Message);
        foreach (char ch in warning.Message)
        {
            // The plain space is let through because the message's own wording uses it; other
            // white space must have been escaped.
            bool hidden = char.IsControl(ch) || AppServices.IsDirectionControl(ch) || AppServices.IsInvisible(ch)
                || (char.IsWhiteSpace(ch) && ch != ' ');
            // The failure names the code point, as the character itself would be unseen in the
            // test output.
            Assert.False(hidden, $"U+{(int)ch:X4} reached the log");
        }
    }

    [Fact]
    public void QuitAndIdentityAreAvailable()
    {
        var e = new Engine(new EngineOptions { Log = new Log(console: false), ScreenWidth = 1600, ScreenHeight = 900 });
        Assert.False(e.QuitRequested);
        // Quit only raises a request that the engine's owner can read; the test carries on after
        // it.
        e.App.Quit();
        Assert.True(e.QuitRequested);
        Assert.False(string.IsNullOrEmpty(e.App.Version));
        Assert.False(string.IsNullOrEmpty(e.App.PackageIdentifier));
        Assert.Equal(1600, e.App.ScreenWidth);
        Assert.Equal(900, e.App.ScreenHeight);
        e.App.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, e.App.InternetReachability);
    }

    [Fact]
    public void TheLogFileGetsEveryLevelWithColourTagsStrippedWhileMemoryKeepsThem()
    {
        // The logs directory doesn't exist yet, so OpenFile has to create it.
        var path = Path.Combine(_dir, "logs", "trestlan.log");
        const string tagged = "<color=cyan>[Velko3rdLib]</color>==> Fetch canceled. <==";
        // The block closes the log before the file is read back below.
        using (var log = new Log(console: false))
        {
            log.OpenFile(path);
            log.Info(tagged);
            log.Warning("<b>bold</b> and <size=12>small</size>");
            // These signs aren't a tag. Stripping everything from the first < to the next > would
            // leave only the 1 and the last 2.
            log.Error("1 < 2 and 3 > 2");
            Assert.Equal(tagged, log.Snapshot()[0].Message);
            Assert.True(log.Contains(tagged));
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // Only the end of the line is compared, which leaves any prefix before the level out of
        // the test.
        Assert.EndsWith("INFO  [Velko3rdLib]==> Fetch canceled. <==", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("WARN  bold and small", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("ERROR 1 < 2 and 3 > 2", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnwritableLogFileFallsBackToTheConsole()
    {
        Directory.CreateDirectory(_dir);
        // An ordinary file stands where the log path needs a directory, so neither sub nor the log
        // under it can be created.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        using var log = new Log(console: false);
        log.OpenFile(Path.Combine(blocker, "sub", "trestlan.log"));
        // The failed open must not throw; it leaves no path, and messages are still kept in
        // memory.
        Assert.Null(log.FilePath);
        log.Info("still works");
        Assert.True(log.Contains("still works"));
    }

    [Fact]
    public void AudioSourcesPlayStopAndClampTheirSettings()
    {
        var e = TestKit.Loaded(s => s.Create("speaker").AddComponent<AudioSource>());
        var src = e.Find("speaker")!.GetComponent<AudioSource>()!;
        var clip = new AudioClip("horn", new float[2205], 22050); // 0.1 s
        // Both values are out of range on purpose: volume is held to 1 and pitch to 3.
        src.Volume = 3f;
        src.Pitch = 10f;
        Assert.Equal(1f, src.Volume);
        Assert.Equal(3f, src.Pitch);
        // Pitch goes back to 1 so that the clip lasts its full 0.1 s (2205 samples at 22050 a
        // second).
        src.Pitch = 1f;
        // Muting must not stop playback: IsPlaying is still expected to be true below.
        src.Mute = true;

        src.Play(); // no clip: nothing
        Assert.False(src.IsPlaying);
        src.Clip = clip;
        src.Play();
        Assert.True(src.IsPlaying);
        e.Steps(6);
        Assert.False(src.IsPlaying); // a 0.1 s clip ends

        src.Loop = true;
        src.Play();
        // The same clip ended within 6 steps, so 20 steps take it past its end and only the loop
        // keeps it playing.
        e.Steps(20);
        Assert.True(src.IsPlaying);

        // A one-shot is readable for the frame it was started in, by every reader, and gone after the next frame.
        src.PlayOneShot(clip, 0.5f);
        // A one-shot is not listed until the next step publishes it.
        Assert.Empty(e.Audio.OneShots);
        e.Steps(1);
        Assert.Single(e.Audio.OneShots);
        Assert.Single(e.Audio.OneShots);
        Assert.Equal(0.5f, e.Audio.OneShots[0].Volume);
        e.Steps(1);
        Assert.Empty(e.Audio.OneShots);
        // The looped play counts once, however often the clip came round.
        Assert.Equal(3, e.Audio.History.Count(h => h.Clip == "horn")); // two plays and the one-shot

        src.Object.SetActive(false);
        Assert.False(src.IsPlaying);
    }
}
