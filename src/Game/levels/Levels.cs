
namespace Trestlan.Game;

/// <summary>The ten level layouts by <c>current_level</c>, each in its own file; the second series replays them.</summary>
public static class Levels
{
    public const int Count = 10;

    private static readonly LevelLayout[] s_layouts =
    [
        Layout0HarbourLoop.Build(),
        Layout1FoundryQuarter.Build(),
        Layout2UniversityHill.Build(),
        Layout3CathedralClose.Build(),
        Layout4OldTownExpress.Build(),
        Layout5CanalDistrict.Build(),
        Layout6AirportLink.Build(),
        Layout7HarbourToGardens.Build(),
        Layout8StadiumSnowRun.Build(),
        Layout9GrandCircle.Build(),
    ];

    /// <summary>The layout of <paramref name="level"/>, 0 to 9.</summary>
    public static LevelLayout Get(int level) => level >= 0 && level < Count
        ? s_layouts[level]
        : throw new ArgumentOutOfRangeException(nameof(level), level, "Layouts are numbered 0 to 9.");

    /// <summary>The layout whose track the bus rides in <paramref name="level"/>.</summary>
    public static LevelLayout TrackOf(int level) => Get(level);
}
