using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>One volume on the settings screen: its stored key, its slider, its value and its two step buttons.</summary>
public sealed class VolumeRow
{
    public required string key;

    /// <summary>The name its widgets start with: "Master" gives "MasterSlider", "MasterDown", "MasterUp".</summary>
    public required string name;

    public required UiSlider slider;

    public required UiText value;
}

public sealed partial class SettingsScreen
{
    /// <summary>The three volumes: master, effects, announcements, with the names their widgets start with.</summary>
    public static readonly (string Key, string Name, string Label)[] VolumeKeys =
    [
        (PrefKeys.MasterVolume, "Master", "MASTER VOLUME"),
        (PrefKeys.EffectsVolume, "Effects", "EFFECTS"),
        (PrefKeys.AnnouncementVolume, "Announce", "ANNOUNCEMENTS"),
    ];

    /// <summary>A slider moved by the pointer: the volume is stored and heard at once.</summary>
    public void SliderMoved(int row, float value)
    {
        GameSettings.SetVolume(Engine, volumes[row].key, (int)MathF.Round(value));
        Refresh();
    }

    // "MasterDown" / "MasterUp" and the like step a volume by a tenth.
    private bool VolumeButton(string name)
    {
        for (int i = 0; i < volumes.Length; i++)
        {
            var v = volumes[i];
            int by = name == v.name + "Up" ? VolumeStep : name == v.name + "Down" ? -VolumeStep : 0;
            if (by != 0)
            {
                GameSettings.SetVolume(Engine, v.key, PrefKeys.Read(Engine.Store, v.key) + by);
                return true;
            }
        }

        return false;
    }
}
