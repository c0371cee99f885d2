/*
 * Builds the canvases, texts, images, buttons and bars that make up a screen. CanvasRoot makes the
 * root, and the other helpers then hang widgets on it or on a panel made by Image. Each creates
 * its object in the parent's scene, adds the component and places it by anchor, offset, size and
 * pivot. Anchors are fractions with y running down, so a button at the bottom edge (y = 1) takes a
 * negative y offset.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Small builders for the plain widgets of every screen: start-up, menus and the gameplay HUD.</summary>
internal static class StartupWidgets
{
    public static readonly Color Backdrop = new(18, 32, 52);
    public static readonly Color Panel = new(34, 52, 78);
    public static readonly Color Accent = new(250, 190, 60);

    // Button colours, shared by the consent dialogue and the menus.
    public static readonly Color GreenButton = new(46, 150, 84, 240);
    public static readonly Color BlueButton = new(44, 88, 150, 240);
    public static readonly Color RedButton = new(190, 64, 56, 240);
    public static readonly Color GreyButton = new(70, 78, 96, 240);

    /// <summary>
    /// Stands in for an omitted pivot, since a Vector2 such as this cannot be a constant default
    /// argument.
    /// </summary>
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);

    /// <summary>
    /// A higher sortOrder lies on top: the consent canvas at 10 covers the splash at 0.
    /// </summary>
    public static SceneObject CanvasRoot(Scene scene, string name, int sortOrder, Color background)
    {
        var root = scene.Create(name);
        root.AddComponent(new Canvas { SortOrder = sortOrder });
        root.AddComponent(new UiImage { Stretch = true, Color = background, Sprite = new Sprite("Backdrop") });
        return root;
    }

    public static UiText Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, float fontSize,
        Color? color = null, float width = 1000f, Vector2? pivot = null)
    {
        var o = parent.Scene.Create(name, parent);
        var t = o.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = color ?? Color.White });
        // The box height follows the font size, so size 30 gives 42; a parent narrower than 1000
        // needs its own width.
        t.Place(anchor, offset, new Vector2(width, fontSize * 1.4f), pivot ?? s_centre);
        return t;
    }

    public static UiImage Image(SceneObject parent, string name, Color color, Vector2 anchor, Vector2 offset, Vector2 size,
        SpriteShape shape = SpriteShape.Rect, Vector2? pivot = null)
    {
        var o = parent.Scene.Create(name, parent);
        var image = o.AddComponent(new UiImage { Color = color, Sprite = new Sprite(name, shape) });
        image.Place(anchor, offset, size, pivot ?? s_centre);
        return image;
    }

    /// <summary>A rounded button; without <paramref name="color"/> it keeps the button's own colour.</summary>
    public static UiButton Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size,
        Color? color = null, Vector2? pivot = null)
    {
        var o = parent.Scene.Create(name, parent);
        var b = o.AddComponent(new UiButton { Label = label, Sprite = new Sprite("Button", SpriteShape.RoundedRect) });
        // Assigned only when given, because writing a fallback here would replace the button's own
        // colour.
        if (color is { } c)
        {
            b.Color = c;
        }

        b.Place(anchor, offset, size, pivot ?? s_centre);
        return b;
    }

    /// <summary>A bar whose fill grows from the left; returns the fill object.</summary>
    public static SceneObject Bar(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var back = Image(parent, name, new Color(10, 16, 28, 230), anchor, offset, size, SpriteShape.RoundedRect);
        var fill = parent.Scene.Create(name + "Fill", back.Object);
        fill.AddComponent(new UiImage
        {
            Stretch = true,
            Margin = 4f,
            Color = Accent,
            FillAmount = 0f,
            Sprite = new Sprite("BarFill", SpriteShape.RoundedRect)
        });
        // The fill, not the track, is returned because LoadingBar looks for the UiImage on its own
        // object and drives that image's FillAmount.
        return fill;
    }
}
