/*
 * Plays the same scripted session twice, once with both interstitial time limits at zero and once
 * with the default settings, and compares what the two runs recorded. The uncapped run is the
 * control: it shows that the script reaches level ends and pauses and that ads fill there, so the
 * lower count in the other run comes from the caps. The script resets static level fields, and
 * xUnit runs the classes of one collection one after another.
 */
using QORA;

namespace Trestlan.Game.Tests;

/// <summary>The shipped ad settings over a scripted session: interstitials respect their caps.</summary>
[Collection("LevelSelection statics")]
public sealed class AdSessionTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static AdNetworkSettings Shipped() => new();

    private static AdNetworkSettings Uncapped() => new() { InterstitialMinIntervalSeconds = 0, FirstInterstitialAfterSeconds = 0 };

    [Fact]
    public void AScriptedSessionMeetsNoInterstitialBeforeTheFirstLevelEndsAndThenAtMostOneEvery120Seconds()
    {
        const double minutes = 20;
        var before = AdSessionScript.Run(Uncapped(), minutes);
        var after = AdSessionScript.Run(Shipped(), minutes);
        output.WriteLine($"{minutes} min: {before.Interstitials.Count} interstitials uncapped, {after.Interstitials.Count} capped;"
            + $" first level ended at {after.FirstLevelEndedAt:0} s; {after.LevelsEnded} results, {after.Pauses} pauses");

        // The script reaches the ads' occasions: level ends and pauses, and the uncapped network fills them.
        Assert.True(before.LevelsEnded >= 3 && before.Pauses >= 3, $"{before.LevelsEnded} results, {before.Pauses} pauses");
        Assert.True(before.Interstitials.Count > after.Interstitials.Count);

        Assert.NotEmpty(after.Interstitials);
        Assert.True(after.Interstitials[0] > after.FirstLevelEndedAt,
            $"an interstitial at {after.Interstitials[0]:0} s, before the first level ended at {after.FirstLevelEndedAt:0} s");
        for (int i = 1; i < after.Interstitials.Count; i++)
        {
            // One frame of slack, because shows are timed in whole frames.
            Assert.True(after.Interstitials[i] - after.Interstitials[i - 1] >= 120 - AdSessionScript.Dt,
                $"interstitials at {after.Interstitials[i - 1]:0} s and {after.Interstitials[i]:0} s");
        }
    }
}
