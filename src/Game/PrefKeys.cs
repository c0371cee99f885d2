using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The ten keys the game keeps in the persistent integer store, with what each holds, and the desktop's own
/// settings after them. Every screen calls the store directly with these names; a key never written reads as 0.
/// No key is ever deleted. <see cref="Ranges"/> gives each key its range and default in one place.
/// </summary>
public static partial class PrefKeys
{
    /// <summary>0–19: global index of the furthest unlocked level. Completing that level (not 19) raises it by one.</summary>
    public const string LevelNumber = "LevelNumber";

    /// <summary>0–4: the bus chosen in bus selection; the gameplay scene drives that bus.</summary>
    public const string Bus = "Bus";

    /// <summary>0 = sound on (also when absent), 1 = sound off; toggled by the main menu.</summary>
    public const string Sound = "Sound";

    /// <summary>0 and up: instruction texts cleared so far; the parking hint shows only while it is 0.</summary>
    public const string Tutorial = "Tutorial";

    /// <summary>1 once the player pressed the gameplay rate button; the rate offer is not made again.</summary>
    public const string RateUs = "Rate_Us";

    /// <summary>1 once the promotion pop-up's button was pressed; the pop-up is not offered again.</summary>
    public const string PopUp = "PopUp";

    /// <summary>1 once the consent screen was passed, by either answer; the screen is then skipped.</summary>
    public const string UserConsent = "UserConsent";

    /// <summary>The consent answer: 1 agreed, 0 declined. Personalised ads and analytics identifiers follow it.</summary>
    public const string IsUserConsent = "isUserConsent";

    /// <summary>1, written each time the gameplay scene starts. Stored only.</summary>
    public const string ShouldShowAd = "shouldShowAd";

    /// <summary>Present once the player submitted a star rating; only its presence is tested.</summary>
    public const string Rate = "RATE";

    /// <summary>
    /// Desktop setting: the UI scale in percent, 75–200; 0 (also when absent) means 100. Written by --ui-scale
    /// and by the settings that change it; a value out of range is read as the nearest end.
    /// </summary>
    public const string UiScale = "UiScale";

    /// <summary>
    /// Desktop setting: 0 (also when absent) the ghost bus of the best run drives beside the player's, 1 it does not.
    /// Read when a level is built; the settings and the ghost's key write it.
    /// </summary>
    public const string GhostOff = "GhostOff";

    /// <summary>Far more instruction texts than a player can clear; the count stops there rather than wrapping.</summary>
    public const int TutorialMax = 1_000_000;

    /// <summary>
    /// Every key's range and default. A store given this table never holds a value outside it: a value read from the
    /// file or set by code that lies outside is replaced by the default (the UI scale and the instruction count by
    /// the nearer end), logged once, and saved repaired.
    /// </summary>
    public static readonly StoredRanges Ranges = new([
        (LevelNumber, new StoredRange(0, GameManager.LastLevel, 0)),
        (Bus, new StoredRange(0, BusFleet.Count - 1, 0)),
        (Sound, new StoredRange(0, 1, 0)),
        (Tutorial, new StoredRange(0, TutorialMax, 0, OutOfRange.UseNearestEnd)),
        (RateUs, new StoredRange(0, 1, 0)),
        (PopUp, new StoredRange(0, 1, 0)),
        (UserConsent, new StoredRange(0, 1, 0)),
        (IsUserConsent, new StoredRange(0, 1, 0)),
        (ShouldShowAd, new StoredRange(0, 1, 0)),
        (Rate, StoredRange.Any),
        (UiScale, new StoredRange(0, UiScaleSetting.MaxPercent, 0, OutOfRange.UseNearestEnd)),
        (GhostOff, new StoredRange(0, 1, 0)),
        .. SettingsRanges(),
        .. PlayerBindings.StoredKeys()]);

    /// <summary>Every stored key, for whatever must copy or compare the whole of the saved progress.</summary>
    public static readonly string[] All = [.. Ranges.Keys];

    /// <summary>
    /// The stored value of <paramref name="key"/>, inside its range whatever store holds it: what a screen that
    /// indexes with a stored value reads.
    /// </summary>
    public static int Read(IIntStore store, string key)
    {
        var range = Ranges[key];
        return range.Repaired(store.GetInt(key, range.Default));
    }
}
