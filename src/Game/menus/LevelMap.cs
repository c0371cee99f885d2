using System.Numerics;

namespace Trestlan.Game;

/// <summary>
/// Where things sit on the level map, in the map's own units (the map lies in the camera's XY plane). The
/// first series fills the western, daytime half as a loop of two rows; the second series the eastern, night
/// half the same way; a river runs between them.
/// </summary>
public static class LevelMap
{
    public const int LevelCount = 20;

    /// <summary>The map's size: larger than the view, so every marker can be dragged into it within the limits.</summary>
    public static Vector2 Size => new(36f, 24f);

    /// <summary>Drag limits of the map's centre.</summary>
    public const float MinX = -10f;
    public const float MaxX = 6f;
    public const float MinY = -6f;
    public const float MaxY = 6f;

    /// <summary>The part of the view where taps reach the map: right of it and above and below sit the panels.</summary>
    public const float TapMinY = -4.21f;
    public const float TapMaxY = 2.6f;
    public const float TapMaxX = 5f;

    /// <summary>The middle of the tap window, where a level is brought into view.</summary>
    public static Vector2 ViewCentre => new(-2.6f, -0.8f);

    public const float RowY = 2.4f;
    public const float MarkerRadius = 0.7f;

    /// <summary>Marker position of each global level on the map.</summary>
    public static IReadOnlyList<Vector2> Markers { get; } = MakeMarkers();

    /// <summary>The map position that brings each level's marker (and its row partner) into view.</summary>
    public static IReadOnlyList<Vector3> Positions { get; } = MakePositions();

    /// <summary>Whether a world point lies in the tap window.</summary>
    public static bool InTapWindow(Vector3 world) => world.Y > TapMinY && world.X < TapMaxX && world.Y < TapMaxY;

    /// <summary>The map centre for a wanted point, inside the drag limits.</summary>
    public static Vector2 Clamp(Vector2 centre) => new(Math.Clamp(centre.X, MinX, MaxX), Math.Clamp(centre.Y, MinY, MaxY));

    private static Vector2[] MakeMarkers()
    {
        var m = new Vector2[LevelCount];
        for (int g = 0; g < LevelCount; g++)
        {
            int series = g / 10;
            int k = g % 10;

            // Five along the top row left to right, then back along the bottom row: a loop line.
            int column = k < 5 ? k : 9 - k;
            float x = (series == 0 ? -14f : 2f) + column * 3f;
            float y = k < 5 ? RowY : -RowY;
            m[g] = new Vector2(x, y);
        }

        return m;
    }

    private static Vector3[] MakePositions()
    {
        var p = new Vector3[LevelCount];
        for (int g = 0; g < LevelCount; g++)
        {
            var c = Clamp(new Vector2(ViewCentre.X - Markers[g].X, ViewCentre.Y));
            p[g] = new Vector3(c.X, c.Y, 0f);
        }

        return p;
    }
}
