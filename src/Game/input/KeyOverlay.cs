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

    private static readonly Vector2 s_topLeft = new(0f, 0f);
    private static readonly Vector2 s_topCentre = new(0.5f, 0f);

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
        // Runs before the check below, so the UI gets the bindings even when the overlay already
        // exists.
        Bindings.ApplyTo(engine.Ui);
        // Inactive objects count too, so a switched-off overlay is still found and no second one
        // is built to answer the same key.
        if (engine.FindComponent<KeyOverlay>(includeInactive: true) == null)
        {
            Build(scene);
        }
    }

    public static KeyOverlay Build(Scene scene)
    {
        var root = scene.Create(RootName);
        // While shown it takes the keys: back closes it before anything under it.
        root.AddComponent(new Canvas { SortOrder = 1000, BackButton = "CloseKeys" });
        root.AddComponent<DontDestroyOnLoad>();

        var rows = Bindings.All;
        const float rowHeight = 26f;
        const float top = 80f;
        var size = new Vector2(1160f, top + rows.Count * rowHeight + 46f);
        var card = scene.Create("KeyList", root);

        // Over a dimmed screen, so its title never reads as part of the HUD beneath (the clock).
        card.AddComponent(new UiImage { Stretch = true, Color = new Color(0, 0, 0, 160), Sprite = new Sprite("KeyListDim") });
        var list = scene.Create("KeyListCard", card);
        var back = list.AddComponent(new UiImage
        {
            Color = new Color(14, 20, 32, 250),
            Sprite = new Sprite("KeyList",
            SpriteShape.RoundedRect)
        });
        back.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        FitToCanvas.Add(back);
        var panelRoot = card;
        card = list;
        Line(card, "Title", "KEYS", s_topCentre, new Vector2(0f, 16f), new Vector2(600f, 44f), 36f, StartupWidgets.Accent,
            TextAlign.Center);
        Line(card, "HeadAction", "ACTION", s_topLeft, new Vector2(44f, top - 28f), new Vector2(440f, 24f), 16f, s_soft, TextAlign.Left);
        Line(card, "HeadKeys", "KEYS", s_topLeft, new Vector2(500f, top - 28f), new Vector2(210f, 24f), 16f, s_soft, TextAlign.Left);
        Line(card, "HeadPad", "GAMEPAD", s_topLeft, new Vector2(720f, top - 28f), new Vector2(410f, 24f), 16f, s_soft, TextAlign.Left);
        for (int i = 0; i < rows.Count; i++)
        {
            var b = rows[i];
            float y = top + i * rowHeight;
            Line(card, "Action" + i, b.Description, s_topLeft, new Vector2(44f, y), new Vector2(440f, rowHeight), 19f, Color.White,
                TextAlign.Left);
            Line(card, "Keys" + i, Bindings.KeysText(b), s_topLeft, new Vector2(500f, y), new Vector2(210f, rowHeight), 19f, s_ink,
                TextAlign.Left);
            Line(card, "Pad" + i, Bindings.GamepadText(b), s_topLeft, new Vector2(720f, y), new Vector2(410f, rowHeight), 17f, s_soft,
                TextAlign.Left);
        }

        string close = Bindings.KeysText(Bindings.Get(GameAction.KeyOverlay)) + " closes this list";
        Line(card, "Footer", close, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(600f, 28f), 18f, s_soft, TextAlign.Center,
            new Vector2(0.5f, 1f));
        var overlay = root.AddComponent(new KeyOverlay { panel = panelRoot });
        var closeButton = StartupWidgets.Button(card, "CloseKeys", "X", new Vector2(1f, 0f), new Vector2(-14f, 14f), new Vector2(48f, 48f),
            new Color(60, 64, 76), new Vector2(1f, 0f));
        closeButton.OnClick = () => overlay.Show(false);
        panelRoot.SetActive(false);
        return overlay;
    }

    private static readonly Color s_soft = new(170, 184, 205);
    private static readonly Color s_ink = new(255, 230, 150);

    /// <summary>Raised when the list is shown (true) or hidden (false): a screen with a clock pauses under it.</summary>
    public event Action<bool>? Toggled;

    /// <summary>Shows or hides the list.</summary>
    public void Show(bool shown)
    {
        if (panel.ActiveSelf == shown)
        {
            return;
        }

        if (shown)
        {
            ShowPlayerKeys();
        }

        panel.SetActive(shown);
        Toggled?.Invoke(shown);
    }

    protected override void Update()
    {
        if (Bindings.Get(GameAction.KeyOverlay).Input.WasPressed(Engine.Input))
        {
            Show(!panel.ActiveSelf);
        }
    }

    // The keys as the player set them, which may have changed since the list was made.
    private void ShowPlayerKeys()
    {
        var rows = PlayerBindings.Of(Engine).All;
        for (int i = 0; i < rows.Count; i++)
        {
            if (panel.FindChild("KeyListCard/Keys" + i)?.GetComponent<UiText>() is { } keys)
            {
                keys.Text = Bindings.KeysText(rows[i]);
            }

            if (panel.FindChild("KeyListCard/Pad" + i)?.GetComponent<UiText>() is { } pad)
            {
                pad.Text = Bindings.GamepadText(rows[i]);
            }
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
