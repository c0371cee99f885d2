namespace Trestlan.Game;

/// <summary>
/// The weather of a layout: which sky (0 the clear one, 1 the overcast one), and whether it rains or snows. The
/// level's scene and the map's words both read this one table.
/// </summary>
public readonly record struct LevelWeather(int Sky, bool Rain, bool Snow)
{
    /// <summary>The weather table; a layout outside 0–9 gets the overcast sky, dry.</summary>
    public static LevelWeather For(int level) => level switch
    {
        0 or 4 or 8 => new LevelWeather(0, Rain: false, Snow: true),
        2 or 6 or 9 => new LevelWeather(0, Rain: true, Snow: false),
        1 or 3 or 5 or 7 => new LevelWeather(1, Rain: false, Snow: false),
        _ => new LevelWeather(1, Rain: false, Snow: false),
    };
}
