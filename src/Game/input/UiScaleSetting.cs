using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The player's UI scale: kept in the store in percent under <see cref="PrefKeys.UiScale"/> and given to the engine's
/// UI.
/// </summary>
public static class UiScaleSetting
{
    public const float Min = 0.75f;
    public const float Max = 2f;

    /// <summary>The largest stored percentage; 0 stands for 100 and 1–74 read as 75.</summary>
    public const int MaxPercent = 200;

    /// <summary>The stored scale, 1 when nothing was stored.</summary>
    public static float Stored(IIntStore store)
    {
        int percent = store.GetInt(PrefKeys.UiScale);
        return percent == 0 ? 1f : Math.Clamp(percent / 100f, Min, Max);
    }

    /// <summary>Sets the scale and keeps it for the next start.</summary>
    public static void Set(Engine engine, float scale)
    {
        scale = float.IsNaN(scale) ? 1f : Math.Clamp(scale, Min, Max);
        engine.Store.SetInt(PrefKeys.UiScale, (int)MathF.Round(scale * 100f));
        engine.Ui.UserScale = scale;
    }

    /// <summary>At start: a scale given on the command line wins and is kept; otherwise the stored one is used.</summary>
    public static void Apply(Engine engine, float? option)
    {
        if (option is float scale)
        {
            Set(engine, scale);
        }
        else
        {
            engine.Ui.UserScale = Stored(engine.Store);
        }
    }
}
