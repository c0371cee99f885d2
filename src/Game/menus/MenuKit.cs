using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>What every menu screen tells the focus and the Esc key: the name of the button that means "back" now.</summary>
public interface IMenuScreen
{
    /// <summary>The name of the button that goes back from what the screen shows at this moment.</summary>
    string BackButton { get; }
}

/// <summary>The pieces the menu scenes share: their camera with its audio source, colours and a few layout helpers.</summary>
internal static class MenuKit
{
    public const string CameraName = "Main Camera";

    /// <summary>A width for bars and backdrops meant to reach both edges of any canvas, however small the UI scale.</summary>
    public const float EdgeToEdge = 8000f;

    public static readonly Color Green = StartupWidgets.GreenButton;
    public static readonly Color Blue = StartupWidgets.BlueButton;
    public static readonly Color Red = StartupWidgets.RedButton;
    public static readonly Color Grey = StartupWidgets.GreyButton;

    /// <summary>The corner radius a rounded card is drawn with: the window's rounding is 0.35 of half its shorter side.</summary>
    public static float CornerRadius(Vector2 size) => 0.175f * MathF.Min(size.X, size.Y);

    public static readonly Color Soft = new(200, 212, 230);
    public static readonly Color Dark = new(12, 20, 34, 235);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);

    /// <summary>The scene's main camera, carrying the audio source the screen clicks with.</summary>
    public static Camera MainCamera(Scene scene, Vector3 position, Vector3? lookAt = null, float fieldOfView = 60f)
    {
        var o = scene.Create(CameraName);
        o.Transform.Position = position;
        if (lookAt is { } target)
        {
            o.Transform.LookAt(target);
        }

        var camera = o.AddComponent(new Camera { FieldOfView = fieldOfView, FarClip = 300f });
        o.AddComponent(new AudioSource());
        return camera;
    }

    /// <summary>The main camera's audio source, as a screen takes it when it starts.</summary>
    public static AudioSource? CameraAudio(Engine engine) => Camera.Main(engine)?.GetComponent<AudioSource>();

    /// <summary>Mutes the source when the stored "Sound" is 1 (sound off).</summary>
    public static void ApplyStoredSound(Engine engine, AudioSource? source)
    {
        if (source != null && engine.Store.GetInt(PrefKeys.Sound) == 1)
        {
            source.Mute = true;
        }
    }

    /// <summary>A rounded card of the menus' panel colour with an accent line along its top.</summary>
    public static SceneObject Card(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color? color = null)
    {
        var card = StartupWidgets.Image(parent, name, color ?? StartupWidgets.Panel, anchor, offset, size, SpriteShape.RoundedRect).Object;
        // Along the straight part of the top edge only, where the rounded corners have ended, so it lies on the card.
        float corner = CornerRadius(size);
        var edge = StartupWidgets.Image(card, name + "Edge", StartupWidgets.Accent, Top, new Vector2(0f, 0f),
            new Vector2(MathF.Max(0f, size.X - (2f * corner)), 5f), SpriteShape.Rect, Top);
        edge.RaycastTarget = false;
        FitToCanvas.Add(card.GetComponent<UiImage>()!);
        return card;
    }

    /// <summary>A full-screen dimmer that also keeps presses from reaching what lies under a dialogue.</summary>
    public static SceneObject Dimmer(SceneObject parent, string name)
    {
        var o = parent.Scene.Create(name, parent);
        o.AddComponent(new UiImage { Stretch = true, Color = new Color(0, 0, 0, 150), Sprite = new Sprite("Dim") });
        return o;
    }

    /// <summary>A plain coloured shape for pictures drawn in code; takes no presses.</summary>
    public static UiImage Shape(SceneObject parent, string name, Color color, Vector2 centre, Vector2 size,
        SpriteShape shape = SpriteShape.Rect, float rotation = 0f, string? glyph = null)
    {
        var o = parent.Scene.Create(name, parent);
        var image = o.AddComponent(
            new UiImage { Color = color, Sprite = new Sprite(name, shape, glyph), RaycastTarget = false, Rotation = rotation });
        image.Place(TopLeft, centre, size, Centre);
        return image;
    }
}
