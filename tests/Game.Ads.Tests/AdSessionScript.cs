using Microsoft.Extensions.Time.Testing;
using QORA;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>What a scripted session saw: every interstitial shown, at which second, and when the first level ended.</summary>
internal sealed record AdSessionResult(List<double> Interstitials, double FirstLevelEndedAt, int LevelsEnded, int Pauses);

/// <summary>
/// A scripted session through the real scenes, as a steady player plays: consent, menu, bus, map, then level
/// after level on the autopilot, pausing for a few seconds every 100 s of driving, going on (or again) from
/// each result, and closing every full-screen ad as soon as it may be closed. The ad network runs on the
/// frames' own time between frames, so a run is the same every time for the same settings.
/// </summary>
internal static class AdSessionScript
{
    public const float Dt = 1f / 60f;

    public const float PauseEverySeconds = 100f;

    public static AdSessionResult Run(AdNetworkSettings ads, double minutes)
    {
        ServiceTree.Shutdown();
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 2, 9, 0, 0, TimeSpan.Zero));
        using var network = new AdNetwork(ads, clock, null, pumped: true);
        var store = new MemoryIntStore();
        var engine = new Engine(new EngineOptions
        {
            Scenes = GameScenes.CreateRegistry(new GameplayOptions { Autopilot = true }),
            Store = store,
            Log = new Log(console: false),
            Seed = 11
        });
        ServiceTree.Build(engine.Scenes.Persistent, LiveAds.Services(clock, network));
        engine.Scenes.LoadNow(GameScenes.Startup);

        var shown = new List<double>();
        double firstEnd = double.NaN;
        int ended = 0;
        int pauses = 0;
        FullScreenAd? last = null;
        AdOverlay? overlay = null;
        SceneObject? eventHandling = null;
        double nextPress = 0;
        double drivenSincePause = 0;
        double resumeAt = double.NaN;
        double resultAt = double.NaN;
        long frames = (long)(minutes * 60 * 60);
        try
        {
            for (long f = 0; f < frames; f++)
            {
                double t = f * (double)Dt;
                clock.Advance(TimeSpan.FromSeconds(Dt));
                network.Pump();
                // Kept while they stand: searching every object of the level for them each frame cost a fifth of the run.
                if (overlay is not { IsActiveAndEnabled: true })
                {
                    overlay = engine.FindComponent<AdOverlay>();
                }

                var ad = overlay?.Current;
                if (ad != null && ad != last && ad.Format == AdFormat.Interstitial)
                {
                    shown.Add(t);
                }

                last = ad ?? last;
                if (ad != null)
                {
                    if (engine.Find("AdClose") != null)
                    {
                        overlay!.PressClose();
                    }
                }
                else if (t >= nextPress && Act(engine, t, ref drivenSincePause, ref resumeAt, ref resultAt, ref pauses))
                {
                    nextPress = t + 1.0;
                }

                bool playing = engine.Scenes.ActiveIndex == GameScenes.Gameplay;
                if (playing && eventHandling is not { IsDestroyed: false, ActiveInHierarchy: true })
                {
                    eventHandling = engine.Find("EventHandling");
                }

                var manager = playing ? eventHandling?.GetComponent<GameManager>() : null;
                if (manager is { ResultShown: true } && double.IsNaN(resultAt))
                {
                    resultAt = t;
                    ended++;
                    if (double.IsNaN(firstEnd))
                    {
                        firstEnd = t;
                    }
                }

                engine.Step(Dt);
            }
        }
        finally
        {
            ServiceTree.Shutdown();
            ANRSupervisor.stop();
            LevelSelection.current_level = 0;
            LevelSelection.mode = 0;
        }

        return new AdSessionResult(shown, firstEnd, ended, pauses);
    }

    // One step of the player's script; true when it pressed something.
    private static bool Act(Engine engine, double t, ref double drivenSincePause, ref double resumeAt, ref double resultAt, ref int pauses)
    {
        switch (engine.Scenes.ActiveIndex)
        {
            case GameScenes.Startup:
                return Press(engine, "Agree");
            case GameScenes.MainMenu:
                return Press(engine, "Close") || Press(engine, "Play");
            case GameScenes.BusSelection:
            case GameScenes.LevelSelect:
                resultAt = double.NaN;
                return Press(engine, "Next");
            case GameScenes.Gameplay:
                return Drive(engine, t, ref drivenSincePause, ref resumeAt, ref resultAt, ref pauses);
            default:
                return false;
        }
    }

    private static bool Drive(Engine engine, double t, ref double drivenSincePause, ref double resumeAt, ref double resultAt,
        ref int pauses)
    {
        if (!double.IsNaN(resultAt))
        {
            // Pop-ups answered no; then on, or the same level again after a failure.
            if (Press(engine, "CancelPopUp") || Press(engine, "Dismiss") || Press(engine, "Close"))
            {
                return true;
            }

            return t - resultAt > 4 && (Press(engine, "Next") || Press(engine, "Restart"));
        }

        if (!double.IsNaN(resumeAt))
        {
            if (t < resumeAt)
            {
                return false;
            }

            resumeAt = double.NaN;
            return Press(engine, "Resume");
        }

        // Game time runs only while driving (pauses, results and ads stop it).
        if (engine.Time.Time - drivenSincePause >= PauseEverySeconds && Press(engine, "Pause"))
        {
            drivenSincePause = engine.Time.Time;
            resumeAt = t + 3;
            pauses++;
            return true;
        }

        return false;
    }

    private static bool Press(Engine engine, string name) => engine.Find(name)?.GetComponent<UiButton>() is { } b && b.Press();
}
