using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The menus' sound: the shipped button click, decoded with the game's other clips.</summary>
public static class MenuClips
{
    /// <summary>Played by every menu button before it acts.</summary>
    public static AudioClip ButtonPress => GameplayClips.Click;
}
