/*
 * Assembles the level map that the selection screen later recolours, moves and hides as one
 * object. Build lays flat boxes on the map as its own renderers, then adds one child object per
 * level; LevelSelection finds the map by its name and addresses those children by global level
 * index. Scenery therefore goes through Board, which adds a component and no child.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The map object: a ground board with the two districts, the river, the roads of the two loop lines and a few
/// blocks, all drawn by the map object itself, so that its children are exactly the 20 markers in level order.
/// </summary>
public static class LevelMapBuilder
{
    private static readonly Color s_ground = new(78, 104, 82);
    private static readonly Color s_dayDistrict = new(126, 178, 104);
    private static readonly Color s_nightDistrict = new(46, 58, 96);
    private static readonly Color s_river = new(64, 126, 196);
    private static readonly Color s_road = new(58, 62, 72);

    public static SceneObject Build(Scene scene)
    {
        var map = scene.Create("map");
        map.Tag = "BackGround";
        var size = LevelMap.Size;
        map.AddComponent(new BoxCollider { Size = new Vector3(size.X, size.Y, 0.2f), Center = new Vector3(0f, 0f, 0.4f) });
        // The camera looks from negative z, so a smaller z lies nearer to it: ground 0.4,
        // districts 0.25, river 0.2, roads 0.15, bridge 0.1. Keep this order, or one layer hides
        // another.
        Board(map, Vector2.Zero, size, 0.4f, 0.2f, s_ground);
        // Spans x from -17 to -0.6, ending where the 1.2-wide river begins; the other district
        // mirrors it.
        Board(map, new Vector2(-8.8f, 0f), new Vector2(16.4f, 9.6f), 0.25f, 0.1f, s_dayDistrict);
        Board(map, new Vector2(8.8f, 0f), new Vector2(16.4f, 9.6f), 0.25f, 0.1f, s_nightDistrict);
        Board(map, Vector2.Zero, new Vector2(1.2f, size.Y), 0.2f, 0.05f, s_river);

        for (int series = 0; series < 2; series++)
        {
            float x0 = series == 0 ? -14f : 2f;
            // The side roads run 12 apart, and the extra 0.4 is one road width, so the corners
            // close: for series 0, x runs from -14.2 to -1.8.
            Board(map, new Vector2(x0 + 6f, LevelMap.RowY), new Vector2(12.4f, 0.4f), 0.15f, 0.05f, s_road);
            Board(map, new Vector2(x0 + 6f, -LevelMap.RowY), new Vector2(12.4f, 0.4f), 0.15f, 0.05f, s_road);
            Board(map, new Vector2(x0, 0f), new Vector2(0.4f, 2f * LevelMap.RowY), 0.15f, 0.05f, s_road);
            Board(map, new Vector2(x0 + 12f, 0f), new Vector2(0.4f, 2f * LevelMap.RowY), 0.15f, 0.05f, s_road);
        }

        // The bridge that joins the two lines.
        Board(map, new Vector2(0f, -LevelMap.RowY), new Vector2(4.2f, 0.5f), 0.1f, 0.05f, new Color(150, 150, 160));
        Blocks(map);

        // Ascending order makes child index equal global level index, which SetLook relies on.
        for (int g = 0; g < LevelMap.LevelCount; g++)
        {
            Marker(scene, map, g);
        }

        return map;
    }

    private static void Marker(Scene scene, SceneObject map, int g)
    {
        var p = LevelMap.Markers[g];
        var marker = scene.Create(g.ToString(System.Globalization.CultureInfo.InvariantCulture), map);
        marker.Tag = "Level";
        marker.Transform.LocalPosition = new Vector3(p.X, p.Y, -0.15f);
        // The cylinder's axis is y; the quarter turn points its flat face at the camera.
        marker.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
        float d = 2f * LevelMap.MarkerRadius;
        // Starts in the locked colour because LevelSelection.Start recolours only levels up to the
        // furthest unlocked one.
        marker.AddComponent(
            new MeshRenderer { Shape = MeshShape.Cylinder, Size = new Vector3(d, 0.3f, d), Color = LevelSelectionSceneBuilder.Locked });
        marker.AddComponent(new SphereCollider { Radius = LevelMap.MarkerRadius });

        // Child 0: the ring of the chosen marker, just behind it.
        var highlight = scene.Create("Highlight", marker);
        // After the marker's turn, local +y points away from the camera. The disc is 0.7 wider, so
        // a 0.35 rim shows.
        highlight.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        highlight.AddComponent(
            new MeshRenderer { Shape = MeshShape.Cylinder, Size = new Vector3(d + 0.7f, 0.1f, d + 0.7f), Color = Color.White });
        highlight.SetActive(false);
    }

    private static void Blocks(SceneObject map)
    {
        // Fixed blocks along the outer edges of each district, clear of the markers and the region names.
        for (int i = 0; i < 20; i++)
        {
            int series = i / 10;
            int k = i % 10;
            // Ten blocks per district, five above and five below the loop. For i = 13, series is 1
            // and k is 3, so x = 1.5 + 9 + 1.5 = 12 in the upper row.
            float x = (series == 0 ? -15f : 1.5f) + (k % 5) * 3f + 1.5f;
            float y = (k < 5 ? 1f : -1f) * (LevelMap.RowY + 1.5f);
            var colour = series == 0 ? new Color(214, 200, 170) : new Color(80, 86, 130);
            var r = Board(map, new Vector2(x, y), new Vector2(1.6f + (i % 3) * 0.3f, 1.1f), -0.05f, 0.3f, colour);
            r.Texture = TexturePattern.Windows;
        }
    }

    private static MeshRenderer Board(SceneObject map, Vector2 centre, Vector2 size, float z, float depth, Color color) =>
        map.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Box,
            Offset = new Vector3(centre.X, centre.Y, z),
            Size = new Vector3(size.X, size.Y, depth),
            Color = color
        });
}
