using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>Shared helpers for the start-up scene tests: a fresh engine, buttons by name, stepping to a scene.</summary>
internal static class StartupTestKit
{
    public const float Dt = 1 / 60f;

    public static Engine NewEngine(IIntStore? store = null, SceneRegistry? scenes = null) =>
        new(new EngineOptions
        {
            Scenes = scenes ?? GameScenes.CreateRegistry(),
            Store = store ?? new MemoryIntStore(),
            Log = new Log(console: false)
        });

    /// <summary>
    /// Nothing went wrong: no error in the log but the ad network's failed loads, which the shipped fill rates make
    /// part of ordinary play (their retries are tested on their own).
    /// </summary>
    public static void AssertNoErrorsButUnfilledAds(Engine engine)
    {
        foreach (var e in engine.Log.Snapshot())
        {
            bool unfilled = e.Message.Contains("failed to load with error code: ", StringComparison.Ordinal)
                || e.Message.Contains("==> Load ad open/resume failed, code: ", StringComparison.Ordinal);
            Assert.False(e.Level == LogLevel.Error && !unfilled, e.Message);
        }
    }

    public static UiButton Button(Engine engine, string name) =>
        engine.Find(name)?.GetComponent<UiButton>() ?? throw new InvalidOperationException($"No active button '{name}'.");

    public static void StepSeconds(Engine engine, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            engine.Step(Dt);
        }
    }

    /// <summary>Steps until the active scene is <paramref name="index"/>; returns the unscaled time of that frame.</summary>
    public static double StepUntilScene(Engine engine, int index, float maxSeconds)
    {
        int frames = (int)(maxSeconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            engine.Step(Dt);
            if (engine.Scenes.ActiveIndex == index)
            {
                return engine.Time.UnscaledTime;
            }
        }

        throw new Xunit.Sdk.XunitException($"Scene {index} was not reached in {maxSeconds} s; still in scene {engine.Scenes.ActiveIndex}.");
    }
}
