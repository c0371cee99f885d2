using System.Globalization;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>How a run stands, in words and stored values: what a recording keeps and a replay must reach again.</summary>
public static class RunSummary
{
    /// <summary>The stored keys that are set, with their values.</summary>
    public static Dictionary<string, int> Stored(IIntStore store)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in PrefKeys.All)
        {
            if (store.HasKey(key))
            {
                values[key] = store.GetInt(key);
            }
        }

        return values;
    }

    public static ReplayEnd EndState(Engine engine, int frames) => new()
    {
        Frames = frames,
        Scene = engine.Scenes.ActiveIndex,
        Summary = Describe(engine),
        Stored = Stored(engine.Store),
    };

    /// <summary>The level and its result with the clock to the last bit, or the screen the run ended on.</summary>
    public static string Describe(Engine engine)
    {
        var events = engine.Find("EventHandling");
        var manager = events?.GetComponent<GameManager>();
        var clock = events?.GetComponent<TimeSystem>();
        if (manager == null || clock == null)
        {
            return string.Create(CultureInfo.InvariantCulture, $"in scene {engine.Scenes.ActiveIndex}");
        }

        int level = LevelSelection.GlobalLevel + 1;
        string left = clock.time.ToString("R", CultureInfo.InvariantCulture);
        var controls = events!.GetComponent<VehicleControls>();
        var dialogues = engine.FindIncludingInactive("Dialogues");
        bool complete = dialogues != null
            && (dialogues.GetChild(GameManager.CompletePanel).ActiveSelf || dialogues.GetChild(GameManager.BusUnlockPanel).ActiveSelf);
        if (manager.ResultShown && complete)
        {
            return string.Create(CultureInfo.InvariantCulture, $"level {level} complete, {left} s left");
        }

        if (manager.ResultShown)
        {
            var cause = controls?.failure_cause is { } c && c != FailureCause.None ? c : FailureCause.TimeOut;
            return string.Create(CultureInfo.InvariantCulture, $"level {level} failed ({cause}), {left} s left");
        }

        return string.Create(CultureInfo.InvariantCulture, $"level {level} in play, {left} s left");
    }
}
