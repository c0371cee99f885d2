/*
 * Covers what the player sees when a web address cannot be opened in a browser. ConsentScreen
 * starts an engine whose external opener is a chosen command, attaches LinkNotice and loads the
 * start-up scene, where the privacy policy button supplies the address. The tests then tell apart
 * an opener that is missing, one that starts but exits with an error, and an address that is
 * refused outright.
 */
using System.Diagnostics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class LinkNoticeTests
{
    /// <summary>
    /// External launching is switched on here, so the opener given really is run; pass only a
    /// command that does no harm on the test machine.
    /// </summary>
    private static Engine ConsentScreen(string opener)
    {
        var engine = StartupTestKit.NewEngine();
        engine.App.LaunchExternal = true;
        engine.App.OpenerCommand = opener;
        LinkNotice.Attach(engine);
        engine.Scenes.LoadNow(GameScenes.Startup);
        engine.Step(StartupTestKit.Dt);
        return engine;
    }

    private static string Text(Engine engine, string name) => engine.Find(name)!.GetComponent<UiText>()!.Text;

    [Fact]
    public void WithoutAnOpenerTheAddressIsShownOnScreenInstead()
    {
        var engine = ConsentScreen("/nonexistent/trestlan-opener");
        Assert.True(StartupTestKit.Button(engine, "PrivacyPolicy").Press());
        // The press itself still succeeds and shows nothing; the notice appears only with the next
        // engine step.
        Assert.Null(engine.Find(LinkNotice.ObjectName));

        engine.Step(StartupTestKit.Dt);
        Assert.NotNull(engine.Find(LinkNotice.ObjectName));
        Assert.Equal(LinkNotice.Heading, Text(engine, "LinkNoticeHeading"));
        Assert.Equal(engine.FindComponent<UserConsent>()!.privacy_policy_url, Text(engine, "LinkNoticeUrl"));

        // It stays through a scene change until the player dismisses it.
        engine.Scenes.LoadNow(GameScenes.MainMenu);
        engine.Step(StartupTestKit.Dt);
        Assert.True(StartupTestKit.Button(engine, "LinkNoticeOk").Press());
        engine.Step(StartupTestKit.Dt);
        Assert.Null(engine.Find(LinkNotice.ObjectName));
    }

    [Fact]
    public void AnOpenerThatFindsNoBrowserIsNoticedWhenItExits()
    {
        // Passes without checking anything where there is no /bin/false to run.
        if (OperatingSystem.IsWindows() || !File.Exists("/bin/false"))
        {
            return;
        }

        // /bin/false stands for an xdg-open that starts, finds no browser and exits with an error.
        var engine = ConsentScreen("/bin/false");
        Assert.True(StartupTestKit.Button(engine, "PrivacyPolicy").Press());
        var clock = Stopwatch.StartNew();
        // The opener is a real process that ends in its own time, not in engine time, so the
        // engine is stepped until the notice appears, for at most ten seconds of real time.
        while (engine.Find(LinkNotice.ObjectName) == null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            engine.Step(StartupTestKit.Dt);
            Thread.Yield();
        }

        Assert.NotNull(engine.Find(LinkNotice.ObjectName));
        Assert.Contains(engine.Log.Snapshot(),
            e => e.Level == LogLevel.Warning && e.Message.Contains("exited with code 1", StringComparison.Ordinal));
    }

    [Fact]
    public void ARefusedAddressIsNotShownAsIfItWereAPage()
    {
        // The opener is the same missing one that brings up the notice in the first test, so its
        // absence here comes from the refusal of the address.
        var engine = ConsentScreen("/nonexistent/trestlan-opener");
        Assert.False(engine.App.OpenUrl("file:///etc/passwd"));
        engine.Step(StartupTestKit.Dt);
        Assert.Null(engine.Find(LinkNotice.ObjectName));
    }
}
