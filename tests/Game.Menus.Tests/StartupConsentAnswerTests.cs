/*
 * Runs the startup scene on an in-memory store, presses a consent button and reads the result from
 * three places: the stored keys, the ad network and the analytics platform. Start does the shared
 * setup and steps one frame before it hands out the network and platform. The store outlives an
 * engine, so passing the same one to Start again plays a returning player. ServiceTree is static,
 * so it is shut down around each test and between two starts.
 */
using QORA;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>The consent answer reaches the ad and analytics layers, and can be changed after the screen was passed.</summary>
public sealed class StartupConsentAnswerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so this clears services left by whatever ran
    /// before, and Dispose clears what this case leaves.
    /// </summary>
    public StartupConsentAnswerTests() => ServiceTree.Shutdown();

    public void Dispose() => ServiceTree.Shutdown();

    private static (Engine Engine, AdNetwork Network, AnalyticsPlatform Analytics) Start(MemoryIntStore store)
    {
        var engine = new Engine(new EngineOptions { Scenes = GameScenes.CreateRegistry(), Store = store, Log = new Log(console: false) });
        engine.Scenes.LoadNow(GameScenes.Startup);
        engine.Step(1 / 60f);
        var ads = engine.FindComponent<AdVIrurIdiziv_Mediation>()!;
        var analytics = engine.FindComponent<AnalyticsManager>()!;
        return (engine, ads.Network!, analytics.Platform);
    }

    [Theory]
    [InlineData("Agree", true)]
    [InlineData("Decline", false)]
    public void TheAnswerDecidesPersonalisedAdsAndIdentifiersAndIsStoredAsBefore(string button, bool agreed)
    {
        var store = new MemoryIntStore();
        var (engine, network, analytics) = Start(store);
        Assert.False(network.HasUserConsent);
        Assert.True(engine.Find(button)!.GetComponent<UiButton>()!.Press());
        // UserConsent records that the question was answered and is 1 for both buttons; only
        // IsUserConsent carries the answer itself, 1 or 0.
        Assert.Equal(1, store.GetInt(PrefKeys.UserConsent));
        Assert.Equal(agreed ? 1 : 0, store.GetInt(PrefKeys.IsUserConsent));
        Assert.Equal(agreed, network.HasUserConsent);
        Assert.Equal(agreed, analytics.AllowIdentifiers);
    }

    [Fact]
    public void APlayerWhoDeclinedCanAgreeLaterAndAReturningStartAppliesTheStoredAnswer()
    {
        var store = new MemoryIntStore();
        var (engine, network, analytics) = Start(store);
        engine.Find("Decline")!.GetComponent<UiButton>()!.Press();
        Assert.False(UserConsent.HasAgreed(engine));

        // The toggle returns the new answer, so true here means the stored 0 became 1.
        Assert.True(UserConsent.ToggleAnswer(engine));
        Assert.Equal(1, store.GetInt(PrefKeys.IsUserConsent));
        Assert.True(network.HasUserConsent && analytics.AllowIdentifiers);

        ServiceTree.Shutdown();
        var (_, again, againAnalytics) = Start(store);
        Assert.True(again.HasUserConsent);
        Assert.True(againAnalytics.AllowIdentifiers);
        Assert.False(UserConsent.SetAnswer(engine, false));
        Assert.Equal(0, store.GetInt(PrefKeys.IsUserConsent));
    }

    [Fact]
    public void TheConsentTextSaysWhatTheAnswerDoes()
    {
        var (engine, _, _) = Start(new MemoryIntStore());
        var lines = new List<string>();
        var dialog = engine.FindIncludingInactive("Dialog")!;
        for (int i = 0; i < dialog.ChildCount; i++)
        {
            if (dialog.GetChild(i).GetComponent<UiText>() is { } t)
            {
                lines.Add(t.Text);
            }
        }

        // Joined with single spaces, so a phrase is still found when it breaks across two
        // neighbouring text objects.
        var text = string.Join(" ", lines);
        Assert.Contains("Decline: ads are not personalised", text, StringComparison.Ordinal);
        Assert.Contains("carry no identifier", text, StringComparison.Ordinal);
        Assert.DoesNotContain("only recorded", text, StringComparison.Ordinal);
    }
}
