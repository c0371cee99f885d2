using Microsoft.Extensions.Time.Testing;
using QORA;
using Trestlan.Platform;
using Trestlan.Tests;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Trestlan.Sdk.Tests;

/// <summary>A fresh engine with its own data folder and a fake clock; forgets the service statics before and after.</summary>
internal sealed class SdkFixture : IDisposable
{
    public const string Tag = "<color=cyan>[Velko3rdLib]</color>";

    private readonly TempFolder _dataFolder = new();

    public SdkFixture(Action<Scene, SdkFixture>? build = null)
    {
        ServiceStatics.ResetAll();
        Engine = new Engine(new EngineOptions
        {
            Scenes = new SceneRegistry()
                .Add(0, "ServiceTest", s => build?.Invoke(s, this))
                .Add(1, "Next", s => s.Create("Next")),
            Log = new Log(console: false),
            DataDirectory = DataDir,
        });
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public string DataDir => _dataFolder.Path;

    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));

    public Engine Engine { get; }

    public Log Log => Engine.Log;

    public int MainThreadId { get; }

    /// <summary>Fast outside services on the fake clock: the dependency check answers at once, the fetch after 2 s.</summary>
    public AnalyticsPlatformSettings Analytics { get; } = new()
    {
        DependencyCheckLatency = TimeSpan.Zero,
        FetchLatency = TimeSpan.FromSeconds(2),
        TokenLatency = null
    };

    public StoreReviewSettings Review { get; } = new() { RequestLatency = TimeSpan.FromMilliseconds(500) };

    public ServiceSettings Settings(Action<ServiceSettings>? change = null)
    {
        var s = new ServiceSettings { Time = Time, Analytics = Analytics, Review = Review, NoThanksDelay = 3f, WithAds = false };
        change?.Invoke(s);
        return s;
    }

    public void Load() => Engine.Scenes.LoadNow(0);

    public void Frames(int count, float dt = 1 / 20f)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Step(dt);
        }
    }

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds, float dt = 1 / 20f) => Frames((int)MathF.Round(seconds / dt), dt);

    public void WriteConfig(string json) => File.WriteAllText(Path.Combine(DataDir, AnalyticsPlatform.ConfigFileName), json);

    public int Count(string exact)
    {
        int n = 0;
        foreach (var e in Log.Snapshot())
        {
            if (e.Message == exact)
            {
                n++;
            }
        }

        return n;
    }

    public bool Any(Func<LogEntry, bool> match) => Log.Snapshot().Exists(e => match(e));

    /// <summary>Waits (briefly, in real time) for work that the outside services finish on worker threads.</summary>
    public static void WaitUntil(Func<bool> condition, string what)
    {
        // Generous: continuations run on the thread pool, which a loaded machine running every test project
        // at once can starve for seconds; a condition that never comes true still fails.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("Timed out waiting for " + what);
            }

            Thread.Sleep(1);
        }
    }

    public static void Wait(Task? task, string what)
    {
        WaitUntil(() => task != null, what + " to start");
        Assert.True(task!.Wait(TimeSpan.FromSeconds(10)), "timed out waiting for " + what);
    }

    /// <summary>True when the task finished within a few real seconds.</summary>
    public static bool Finished(Task task) => task.Wait(TimeSpan.FromSeconds(5));

    public static T Result<T>(Task<T> task)
    {
        Assert.True(Finished(task), "timed out waiting for a result");
        return task.Result;
    }

    public void Dispose()
    {
        ServiceStatics.ResetAll();

        // A worker may still hold analytics.jsonl for a moment; a folder left behind is cleaned by the system.
        _dataFolder.Dispose();
    }
}
