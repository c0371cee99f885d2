using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The settings screen's keys.</summary>
public static partial class PrefKeys
{
    /// <summary>Desktop setting: the master volume in percent, 0–100; 100 when absent.</summary>
    public const string MasterVolume = "MasterVolume";

    /// <summary>Desktop setting: the volume of every sound but the announcements, in percent; 100 when absent.</summary>
    public const string EffectsVolume = "EffectsVolume";

    /// <summary>Desktop setting: the volume of the station announcements, in percent; 100 when absent.</summary>
    public const string AnnouncementVolume = "AnnouncementVolume";

    /// <summary>Desktop setting: 1 fullscreen, 0 (also when absent) a window.</summary>
    public const string Fullscreen = "Fullscreen";

    /// <summary>Desktop setting: the window size, an index into <see cref="GameSettings.WindowSizes"/>; 0 is 1280×720.</summary>
    public const string WindowSize = "WindowSize";

    /// <summary>Desktop setting: the frame limit, an index into <see cref="GameSettings.FrameCaps"/>; 0 is the display's sync.</summary>
    public const string FrameCap = "FrameCap";

    /// <summary>Desktop setting: 0 (also when absent) captions while sound is off, 1 always, 2 never.</summary>
    public const string Captions = "Captions";

    private static (string Key, StoredRange Range)[] SettingsRanges() =>
    [
        (MasterVolume, new StoredRange(0, 100, 100)),
        (EffectsVolume, new StoredRange(0, 100, 100)),
        (AnnouncementVolume, new StoredRange(0, 100, 100)),
        (Fullscreen, new StoredRange(0, 1, 0)),
        (WindowSize, new StoredRange(0, GameSettings.WindowSizes.Length - 1, 0)),
        (FrameCap, new StoredRange(0, GameSettings.FrameCaps.Length - 1, 0)),
        (Captions, new StoredRange(0, 2, 0)),
    ];
}
