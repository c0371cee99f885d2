/*
 * Checks that consent is bound to an analytics event when it is logged, not when it is sent. The
 * rig holds events until its configuration fetch completes, so the test can change the answer in
 * between. The instance ID on the sent event shows which answer was used: present with consent,
 * null without it.
 */
using QORA;

namespace Trestlan.Sdk.Tests;

public class AnalyticsConsentTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AHeldEventIsSentWithTheAnswerInForceWhenItWasLogged(bool answerWhenLogged, bool answerWhenSent)
    {
        using var rig = new AnalyticsRig();
        QORA3rdLib.ApplyUserConsent(answerWhenLogged);
        for (int i = 0; i < 100; i++)
        {
            rig.Manager.LogEventLevel(i, LEVEL_STATE_EVENT.start_level);
        }

        // The answer changes while the events wait for the configuration; what is logged now has the new one.
        QORA3rdLib.ApplyUserConsent(answerWhenSent);
        rig.Manager.LogEventLevel(100, LEVEL_STATE_EVENT.win_level);
        Assert.Empty(rig.Platform.Events());
        rig.CompleteFetch();

        var held = rig.Platform.Events().Where(e => e.Name == "start_level").ToList();
        Assert.Equal(100, held.Count);
        Assert.All(held, e => Assert.Equal(answerWhenLogged ? rig.Platform.InstanceId : null, e.InstanceId));
        Assert.Equal(answerWhenSent ? rig.Platform.InstanceId : null, rig.Single("win_level").InstanceId);

        // Flushing first puts the queued lines on disk; the ID must be missing from the file too,
        // not just from the events in memory.
        rig.Platform.Flush();
        var lines = File.ReadAllLines(rig.Platform.EventsFilePath);
        int withId = lines.Count(l => l.Contains("start_level", StringComparison.Ordinal)
            && l.Contains(rig.Platform.InstanceId, StringComparison.Ordinal));
        Assert.Equal(answerWhenLogged ? 100 : 0, withId);
    }
}
