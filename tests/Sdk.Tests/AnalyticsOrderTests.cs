/*
 * Checks the order and the timestamps of analytics events that wait for the configuration fetch.
 * One test has four threads log a known sequence, half before the fetch and half during the
 * release of the held events, and compares what was sent with it. The other compares logged and
 * sent times, in memory and in the events file, for an event that waited and one that did not.
 * Both decide when the fetch completes by advancing the rig's fake clock.
 */
using System.Text.Json;
using QORA;

namespace Trestlan.Sdk.Tests;

public class AnalyticsOrderTests
{
    [Fact]
    public void HeldEventsAreSentInTheOrderTheyWereLoggedEvenWhileLaterOnesArriveDuringTheRelease()
    {
        // The limit is raised above the 40,000 events logged, so the list compared at the end can
        // hold them all.
        using var rig = new AnalyticsRig(change: a => a.KeepInMemory = 100_000);
        SdkFixture.WaitUntil(() => rig.Manager.LastFetchTask != null, "the fetch to start");
        const int threads = 4, held = 20_000, total = 40_000, perTurn = 100;
        int turn = 0, go = 0;
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // The lambda needs its own copy, since the loop variable is shared and would have
            // moved on by the time the thread reads it.
            int id = t;
            workers[t] = new Thread(() =>
            {
                // The threads take turns by blocks, so the order of logging across them is known: 0, 1, 2, ...
                for (int block = id; block * perTurn < total; block += threads)
                {
                    int first = block * perTurn;
                    // Thread 1 takes blocks 1, 5, 9, which start at 100, 500, 900, and waits for
                    // turn to reach each start. Blocks from 20,000 on also wait for go, so they
                    // cannot begin before the fetch is due.
                    SpinWait.SpinUntil(() => Volatile.Read(ref turn) == first && (first < held || Volatile.Read(ref go) == 1));
                    for (int n = first; n < first + perTurn; n++)
                    {
                        rig.Manager.LogEventWithParameterAsync("ordered", new Dictionary<string, object?> { ["n"] = n });
                    }

                    // The turn passes on only after the whole block is logged; passing it earlier
                    // would let two blocks mix and make the expected order unknown.
                    Volatile.Write(ref turn, first + perTurn);
                }
            });
            workers[t].Start();
        }

        SdkFixture.WaitUntil(() => Volatile.Read(ref turn) == held, "the held events");
        Assert.Empty(rig.Platform.Events());

        // The fetch completes on a worker thread while the later half keeps coming.
        rig.F.Time.Advance(rig.F.Analytics.FetchLatency);
        Volatile.Write(ref go, 1);
        foreach (var w in workers)
        {
            w.Join();
        }

        SdkFixture.Wait(rig.Manager.LastFetchTask, "the fetch");
        SdkFixture.WaitUntil(() => rig.Platform.EventCount == total, "every event to be sent");
        var sent = rig.Platform.Events();
        int outOfOrder = 0;
        for (int i = 0; i < total; i++)
        {
            // Parameters read back as text, so n is compared in its invariant form.
            outOfOrder += sent[i]["n"] == i.ToString(System.Globalization.CultureInfo.InvariantCulture) ? 0 : 1;
        }

        Assert.Equal(0, outOfOrder);
    }

    [Fact]
    public void TheEventsFileRecordsWhenEachEventWasLoggedAndWhenItWasSent()
    {
        using var rig = new AnalyticsRig();
        var loggedAt = rig.F.Time.GetUtcNow();
        rig.Manager.LogEventWithOneParam("early");
        rig.F.Time.Advance(TimeSpan.FromSeconds(1));
        // The held event should carry the time at which the clock stands once CompleteFetch has
        // advanced it by the latency.
        var sentAt = rig.F.Time.GetUtcNow() + rig.F.Analytics.FetchLatency;
        rig.CompleteFetch();
        rig.Manager.LogEventWithOneParam("late");

        var early = rig.Single("early");
        Assert.Equal(loggedAt, early.LoggedTime);
        Assert.Equal(sentAt, early.Time);
        var late = rig.Single("late");
        // Logged after the fetch, this event does not wait, so its two times are equal.
        Assert.Equal(late.Time, late.LoggedTime);

        rig.Platform.Flush();
        var lines = File.ReadAllLines(Path.Combine(rig.F.DataDir, AnalyticsPlatform.EventsFileName));
        Assert.Equal(2, lines.Length);
        using var doc = JsonDocument.Parse(lines[0]);
        Assert.Equal("early", doc.RootElement.GetProperty("name").GetString());
        Assert.Equal(loggedAt,
            DateTimeOffset.Parse(doc.RootElement.GetProperty("logged").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(sentAt,
            DateTimeOffset.Parse(doc.RootElement.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
    }
}
