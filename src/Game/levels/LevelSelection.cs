namespace Trestlan.Game;

/// <summary>
/// The level choice that crosses scene loads. <c>current_level</c> is the layout (0–9), <c>mode</c> the series
/// offset (0 or 10); the global level index is their sum. The screen that makes the choice is the other part of
/// this class, in menus/; the choice itself is read everywhere a level is played, so it lives with the levels.
/// </summary>
public sealed partial class LevelSelection
{
    public static int current_level;
    public static int mode;

    public static int GlobalLevel => current_level + mode;

    /// <summary>Splits a global index 0–19 into layout and series.</summary>
    public static void SetGlobal(int global)
    {
        if (global < 0 || global > 19)
        {
            throw new ArgumentOutOfRangeException(nameof(global), $"Levels are numbered 0 to 19, not {global}.");
        }

        current_level = global % 10;
        mode = 10 * (global / 10);
    }
}
