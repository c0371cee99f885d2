using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The list of keys, built once from <see cref="Bindings"/> on a persistent canvas above every scene; the
/// overlay key shows and hides it anywhere.
/// </summary>
public sealed class KeyOverlay : Component
{
    public const string RootName = "KeyOverlay";

    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 TopCentre = new(0.5f, 0f);

    /// <summary>The panel shown and hidden; the component itself stays on to hear the key.</summary>
    public SceneObject panel = null!;

    public bool Shown => panel.ActiveSelf;

    /// <summary>
    /// What every scene needs from the input table: the menu focus follows it, and the overlay exists (made
    /// with the first scene and kept through every load after).
    /// </summary>
    public static void EnsureInput(Scene scene)
    {
        var engine = scene.Engine;
        Bindings.ApplyTo(engine.Ui);
        if (engine.FindComponent<KeyOverlay>(includeInactive: true) == null)
        {
            Build(scene);
        }
    }

    public static KeyOverlay Build(Scene scene)
    {
        var root = scene.Create(RootName);
        root.AddComponent(new Canvas { SortOrder = 1000, Focusable = false });
        root.AddComponent<DontDestroyOnLoad>();

        var rows = Bindings.All;
        const float rowHeight = 26f;
        const float top = 80f;
        var size = new Vector2(1160f, top + rows.Count * rowHeight + 46f);
        var card = scene.Create("KeyList", root);
        card.AddComponent(new UiImage { Color = new Color(14, 20, 32, 240), Sprite = new Sprite("KeyList", SpriteShape.RoundedRect) })
            .Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Line(card, "Title", "KEYS", TopCentre, new Vector2(0f, 16f), new Vector2(600f, 44f), 36f, StartupWidgets.Accent, TextAlign.Center);
        Line(card, "HeadAction", "ACTION", TopLeft, new Vector2(44f, top - 28f), new Vector2(440f, 24f), 16f, Soft, TextAlign.Left);
        Line(card, "HeadKeys", "KEYS", TopLeft, new Vector2(500f, top - 28f), new Vector2(210f, 24f), 16f, Soft, TextAlign.Left);
        Line(card, "HeadPad", "GAMEPAD", TopLeft, new Vector2(720f, top - 28f), new Vector2(410f, 24f), 16f, Soft, TextAlign.Left);
        for (int i = 0; i < rows.Count; i++)
        {
            var b = rows[i];
            float y = top + i * rowHeight;
            Line(card, "Action" + i, b.Description, TopLeft, new Vector2(44f, y), new Vector2(440f, rowHeight), 19f, Color.White,
                TextAlign.Left);
            Line(card, "Keys" + i, Bindings.KeysText(b), TopLeft, new Vector2(500f, y), new Vector2(210f, rowHeight), 19f, Ink,
                TextAlign.Left);
            Line(card, "Pad" + i, Bindings.GamepadText(b), TopLeft, new Vector2(720f, y), new Vector2(410f, rowHeight), 17f, Soft,
                TextAlign.Left);
        }

        string close = Bindings.KeysText(Bindings.Get(GameAction.KeyOverlay)) + " closes this list";
        Line(card, "Footer", close, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(600f, 28f), 18f, Soft, TextAlign.Center,
            new Vector2(0.5f, 1f));
        card.SetActive(false);
        return root.AddComponent(new KeyOverlay { panel = card });
    }

    private static readonly Color Soft = new(170, 184, 205);
    private static readonly Color Ink = new(255, 230, 150);

    protected override void Update()
    {
        if (Bindings.Get(GameAction.KeyOverlay).Input.WasPressed(Engine.Input))
        {
            panel.SetActive(!panel.ActiveSelf);
        }
    }

    private static void Line(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize,
        Color color, TextAlign align, Vector2? pivot = null)
    {
        var o = parent.Scene.Create(name, parent);
        o.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = color, Align = align, RaycastTarget = false })
            .Place(anchor, offset, size, pivot ?? anchor);
    }
}
