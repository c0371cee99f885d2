using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Keeps the level numbers and the two region names over their places on the map as it is dragged, and hides
/// them with the map. The panels around the map sit on a canvas above, so labels dragged under them are covered.
/// </summary>
public sealed class MarkerLabels : Component
{
    public SceneObject? map;
    public Canvas? canvas;

    /// <summary>One label per marker, in marker order.</summary>
    public UiText[] labels = [];

    /// <summary>Extra labels with their places in map space (the region names).</summary>
    public UiText[] region_labels = [];
    public Vector3[] region_points = [];

    private Vector3 _placedAt = new(float.NaN);
    private Vector2 _placedFor;

    protected override void LateUpdate()
    {
        if (map == null || canvas == null)
        {
            return;
        }

        bool shown = map.ActiveInHierarchy;
        canvas.Enabled = shown;
        var camera = Camera.Main(Engine);
        if (!shown || camera == null)
        {
            return;
        }

        // The labels move only when the map or the window does.
        var at = map.Transform.Position;
        var screen = new Vector2(Engine.ScreenWidth, Engine.ScreenHeight);
        if (at == _placedAt && screen == _placedFor)
        {
            return;
        }

        _placedAt = at;
        _placedFor = screen;
        float scale = Engine.Ui.Scale;
        int n = Math.Min(labels.Length, map.ChildCount);
        for (int i = 0; i < n; i++)
        {
            Place(labels[i], camera, map.GetChild(i).Transform.Position, scale);
        }

        for (int i = 0; i < region_labels.Length; i++)
        {
            Place(region_labels[i], camera, map.Transform.TransformPoint(region_points[i]), scale);
        }
    }

    private static void Place(UiText label, Camera camera, Vector3 world, float scale)
    {
        var s = camera.WorldToScreenPoint(world);
        label.Offset = new Vector2(s.X, s.Y) / scale;
    }
}
