/*
 * Builds the turn overlay as a small tree: a canvas root carrying the blinking component, with two
 * arrow discs and a warning text as children it switches on and off.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The turn arrows and the slow-down warning that <see cref="TurnSymbol"/> shows.</summary>
public static class TurnGuidance
{
    /// <summary>Its own canvas and an object that is never hidden, so the blink never stalls.</summary>
    public static TurnSymbol Build(Scene scene)
    {
        var guidance = scene.Create("TurnGuidance");
        guidance.AddComponent(new Canvas { SortOrder = 5 });
        var left = Arrow(scene, guidance, "TurnLeft", "<", new Vector2(-190f, 0f));
        var right = Arrow(scene, guidance, "TurnRight", ">", new Vector2(190f, 0f));
        var slow = scene.Create("SlowDownWarning", guidance);
        slow.AddComponent(new UiText { Text = TurnSymbol.SlowDownText, FontSize = 34f, Color = new Color(255, 220, 60) })
            .Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(560f, 50f));
        // All three start hidden because TurnSymbol leaves them alone until symbolHandling reports
        // a turn zone; left active, they would show from the start.
        left.SetActive(false);
        right.SetActive(false);
        slow.SetActive(false);
        // Order matters: VehicleControls.turnHandling passes 0 for left and 1 for right, and that
        // number indexes this array directly.
        return guidance.AddComponent(new TurnSymbol { turn_images = [left, right], slow_down_warning = slow });
    }

    /// <summary>
    /// Both arrows share one height and differ only in glyph and offset, -190 and 190, which
    /// mirrors them.
    /// </summary>
    private static SceneObject Arrow(Scene scene, SceneObject canvas, string name, string glyph, Vector2 offset)
    {
        var o = scene.Create(name, canvas);
        o.AddComponent(new UiImage
        {
            Sprite = new Sprite(name, SpriteShape.Circle, glyph),
            Color = new Color(40, 190, 90, 230),
            RaycastTarget = false
        })
            .Place(new Vector2(0.5f, 0.42f), offset, new Vector2(120f, 120f), new Vector2(0.5f, 0.5f));
        return o;
    }
}
