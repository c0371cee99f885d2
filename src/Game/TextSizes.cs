namespace Trestlan.Game;

/// <summary>The sizes the screens set their text at, in reference units (before the UI scale).</summary>
public static class TextSizes
{
    /// <summary>The largest text of any screen: the main menu's title.</summary>
    public const float Largest = 110f;
}
