using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>One frame limit the settings offer: its label, and the choice it gives the window.</summary>
public readonly record struct FrameCapChoice(string Label, int FrameCap, bool VSync);

/// <summary>
/// The player's settings as the game uses them: read from the store through the key table (a bad value reads as its
/// default), given to the engine's listener, window choice and captions, and written back when the settings screen
/// changes one.
/// </summary>
public static class GameSettings
{
    /// <summary>The window sizes offered, smallest first; the first is the size the game opens at.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>The frame limits offered; the first is what the game did before it had the setting.</summary>
    public static readonly FrameCapChoice[] FrameCaps =
    [
        new("VSYNC", DisplayChoice.GameRate, true),
        new("30 FPS", 30, false),
        new("60 FPS", 60, false),
        new("120 FPS", 120, false),
        new("144 FPS", 144, false),
        new("NO LIMIT", DisplayChoice.NoLimit, false),
    ];

    /// <summary>The UI scales offered, in percent.</summary>
    public static readonly int[] UiScales = [75, 100, 125, 150, 175, 200];

    /// <summary>A stored volume (0–100) as a gain (0–1).</summary>
    public static float Volume(IIntStore store, string key) => PrefKeys.Read(store, key) / 100f;

    /// <summary>The window the stored settings ask for.</summary>
    public static DisplayChoice Display(IIntStore store)
    {
        var (w, h) = WindowSizes[PrefKeys.Read(store, PrefKeys.WindowSize)];
        var cap = FrameCaps[PrefKeys.Read(store, PrefKeys.FrameCap)];
        return new DisplayChoice(PrefKeys.Read(store, PrefKeys.Fullscreen) == 1, w, h, cap.FrameCap, cap.VSync);
    }

    /// <summary>Whether captions show: always, never, or (the default) while the stored sound switch is off.</summary>
    public static bool CaptionsOn(IIntStore store) => PrefKeys.Read(store, PrefKeys.Captions) switch
    {
        1 => true,
        2 => false,
        _ => PrefKeys.Read(store, PrefKeys.Sound) == 1,
    };

    /// <summary>What the captions setting says on the settings screen.</summary>
    public static string CaptionsText(IIntStore store) => PrefKeys.Read(store, PrefKeys.Captions) switch
    {
        1 => "ON",
        2 => "OFF",
        _ => "WHEN SOUND IS OFF",
    };

    /// <summary>Gives the engine what the store holds: the three volumes and the window. Each scene does it as it is built.</summary>
    public static void Apply(Engine engine)
    {
        var store = engine.Store;
        engine.Audio.MasterVolume = Volume(store, PrefKeys.MasterVolume);
        engine.Audio.EffectsVolume = Volume(store, PrefKeys.EffectsVolume);
        engine.Audio.AnnouncementVolume = Volume(store, PrefKeys.AnnouncementVolume);
        engine.App.Display = Display(store);
    }

    /// <summary>Stores a volume in percent and makes it heard at once.</summary>
    public static void SetVolume(Engine engine, string key, int percent)
    {
        engine.Store.SetInt(key, Math.Clamp(percent, 0, 100));
        Apply(engine);
    }

    /// <summary>Moves a stored index setting one step (wrapping) and applies it.</summary>
    public static void Step(Engine engine, string key, int by)
    {
        var range = PrefKeys.Ranges[key];
        int n = range.Max - range.Min + 1;
        int at = PrefKeys.Read(engine.Store, key) - range.Min;
        engine.Store.SetInt(key, range.Min + (((at + by) % n) + n) % n);
        Apply(engine);
    }

    /// <summary>The offered UI scale nearest the engine's now, as an index into <see cref="UiScales"/>.</summary>
    public static int UiScaleIndex(Engine engine)
    {
        int percent = (int)MathF.Round(engine.Ui.UserScale * 100f);
        int best = 0;
        for (int i = 1; i < UiScales.Length; i++)
        {
            if (Math.Abs(UiScales[i] - percent) < Math.Abs(UiScales[best] - percent))
            {
                best = i;
            }
        }

        return best;
    }
}
