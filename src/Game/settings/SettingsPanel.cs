/*
 * Creates the settings widgets once, wires them to a SettingsScreen component and returns that
 * component hidden and disabled. Build makes the component first, because the buttons and sliders
 * call back into it, then fills in its widget fields as the rows are made. Step buttons, choice
 * buttons and the reset report by widget name to ControlsHandling, while the sliders, CLOSE and
 * the rebinding buttons call their own methods. Values are left blank here; SettingsScreen.Open
 * fills them through Refresh before showing the panel.
 */
using System.Numerics;
using Trestlan.Platform;
using static Trestlan.Game.StartupWidgets;

namespace Trestlan.Game;

/// <summary>
/// Builds the settings screen as a panel of ordinary focusable widgets: the volumes and the display on the left, the
/// keys and pad buttons on the right, a line for what happened, and RESET KEYS and CLOSE at the bottom. The main
/// menu and the pause panel each open one.
/// </summary>
public static class SettingsPanel
{
    /// <summary>
    /// These are fractions of the parent, x from left to right and y from top to bottom, so a
    /// positive y offset moves a widget down.
    /// </summary>
    private static readonly Vector2 s_topLeft = new(0f, 0f);
    private static readonly Vector2 s_topCentre = new(0.5f, 0f);
    private static readonly Vector2 s_bottomCentre = new(0.5f, 1f);
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);
    // Small enough to fit the smallest canvas (1024×576) above the band a banner takes along the bottom (64).
    private static readonly Vector2 s_cardSize = new(1000f, 500f);
    private const float BannerBand = 64f;
    private const float RowTop = 66f;
    // Nine rows on the left and ten keys on the right end above the status line.
    private const float RowStep = 38f;
    private const float RowHeight = 34f;
    private const float KeyTop = 94f;
    private const float KeyStep = 31f;
    private const float KeyHeight = 28f;
    private static readonly Color s_row = new(50, 70, 104, 240);
    private static readonly Color s_soft = new(200, 212, 230);
    private static readonly Color s_green = new(46, 150, 84, 240);
    private static readonly Color s_grey = new(70, 78, 96, 240);

    /// <summary>The short names of the changeable actions, by <see cref="PlayerBindings.KeyActions"/>.</summary>
    public static readonly string[] ActionNames =
        [
            "THROTTLE UP", "THROTTLE DOWN", "GEAR", "STEER LEFT", "STEER RIGHT", "OPEN DOORS", "CLOSE DOORS", "HORN", "CAMERA",
            "GHOST BUS",
        ];

    /// <summary>
    /// The panel under <paramref name="parent"/>, hidden; <paramref name="dim"/> puts a dimmer of its own behind it (a
    /// screen whose panels have none).
    /// </summary>
    public static SettingsScreen Build(SceneObject parent, bool dim)
    {
        var scene = parent.Scene;
        var panel = scene.Create(SettingsScreen.PanelName, parent);
        if (dim)
        {
            // Also keeps presses from reaching the screen under it.
            scene.Create("SettingsDim", panel).AddComponent(
                new UiImage { Stretch = true, Color = new Color(0, 0, 0, 150), Sprite = new Sprite("Dim") });
        }

        // Raised by half the band to centre the card in what is left above it: on a 576-high
        // canvas its middle is at 288 - 32 = 256, so it spans 6 to 506 and the band starts at 512.
        var card = Image(panel, "SettingsCard", new Color(28, 40, 62), s_centre, new Vector2(0f, -BannerBand / 2f), s_cardSize,
            SpriteShape.RoundedRect).Object;
        var screen = panel.AddComponent(new SettingsScreen { panel = panel, button_press_clip = GameplayClips.Click });
        var dispatch = screen.ControlsHandling;
        Text(card, "SettingsTitle", "SETTINGS", s_topCentre, new Vector2(0f, 12f), 36f, Accent, 600f, s_topCentre);

        var volumes = new VolumeRow[SettingsScreen.VolumeKeys.Length];
        for (int i = 0; i < volumes.Length; i++)
        {
            var (key, name, label) = SettingsScreen.VolumeKeys[i];
            float y = RowTop + i * RowStep;
            Label(card, name + "Label", label, new Vector2(30f, y));
            // The suffixes "Down" and "Up" are what VolumeButton compares with the row's name, so
            // renaming either here leaves the button without effect.
            Small(card, name + "Down", "-", new Vector2(250f, y), new Vector2(44f, RowHeight), dispatch);
            var slider = card.Scene.Create(name + "Slider", card).AddComponent(new UiSlider
            {
                MinValue = 0f,
                MaxValue = 100f,
                WholeNumbers = true,
                TrackColor = new Color(12, 18, 30, 230),
                HandleColor = Accent,
            });
            slider.Place(s_topLeft, new Vector2(302f, y + 7f), new Vector2(146f, 20f), s_topLeft);
            // A for loop has one i that all its closures share; without this copy every slider
            // would report row 3, past the end of volumes, once the loop is done.
            int row = i;
            slider.ValueChanged += v => screen.SliderMoved(row, v);
            Small(card, name + "Up", "+", new Vector2(456f, y), new Vector2(44f, RowHeight), dispatch);
            var value = Text(card, name + "Value", "", s_topLeft, new Vector2(508f, y + 3f), 20f, Color.White, 60f, s_topLeft);
            value.Align = TextAlign.Left;
            volumes[i] = new VolumeRow { key = key, name = name, slider = slider, value = value };
        }

        // SliderMoved and Refresh index this array, so it must be set before a slider can move or
        // the screen opens.
        screen.volumes = volumes;
        (string Name, string Label)[] choices =
            [("Fullscreen", "DISPLAY"), ("WindowSize", "WINDOW SIZE"), ("FrameCap", "FRAME LIMIT"), ("UiScale", "UI SCALE"),
                ("CaptionsToggle", "CAPTIONS"), (SettingsScreen.GhostName, "GHOST BUS")];
        var buttons = new UiButton[choices.Length];
        for (int i = 0; i < choices.Length; i++)
        {
            // The choices carry on below the volumes: with three volumes the first is at 66 + 3 *
            // 38 = 180 and the sixth at 66 + 8 * 38 = 370.
            float y = RowTop + (volumes.Length + i) * RowStep;
            Label(card, choices[i].Name + "Label", choices[i].Label, new Vector2(30f, y));
            buttons[i] = Small(card, choices[i].Name, "", new Vector2(250f, y), new Vector2(300f, RowHeight), dispatch);
        }

        // These indices follow the order of choices. Reordering one without the other makes
        // Refresh write labels on the wrong buttons, although presses, which go by name, still
        // change the right setting.
        screen.fullscreen = buttons[0];
        screen.window_size = buttons[1];
        screen.frame_cap = buttons[2];
        screen.ui_scale = buttons[3];
        screen.captions = buttons[4];
        screen.ghost = buttons[5];
        KeyColumn(card, screen);

        // The ninth row ends at 370 + 34 = 404 and the tenth key at 373 + 28 = 401, just above
        // this line at 410; another row or key would overlap it.
        screen.status = Text(card, "SettingsStatus", "", s_topCentre, new Vector2(0f, 410f), 20f, Accent, 940f, s_topCentre);
        Button(card, "ResetKeys", "RESET KEYS", s_bottomCentre, new Vector2(-140f, -10f), new Vector2(240f, 46f), s_grey,
            s_bottomCentre).Dispatch = dispatch;
        var close = Button(card, SettingsScreen.CloseName, "CLOSE", s_bottomCentre, new Vector2(140f, -10f), new Vector2(240f, 46f),
            s_green, s_bottomCentre);
        // Not dispatched by name, because ControlsHandling ignores presses while a key is awaited,
        // and that is when Close has to give up the wait.
        close.OnClick = screen.Close;
        panel.SetActive(false);
        screen.Enabled = false;
        return screen;
    }

    private static void KeyColumn(SceneObject card, SettingsScreen screen)
    {
        Label(card, "KeysHead", "KEYS", new Vector2(600f, RowTop - 4f), 200f);
        var keyHead = Text(card, "KeyHead", "KEY", s_topLeft, new Vector2(800f, RowTop), 16f, s_soft, 84f, s_topLeft);
        var padHead = Text(card, "PadHead", "PAD", s_topLeft, new Vector2(892f, RowTop), 16f, s_soft, 84f, s_topLeft);
        keyHead.RaycastTarget = padHead.RaycastTarget = false;
        var keys = PlayerBindings.KeyActions;
        // Filled in KeyActions order, which Refresh relies on; ActionNames needs a name at each of
        // the same indices.
        screen.key_buttons = new UiButton[keys.Length];
        screen.pad_buttons = new UiButton[PlayerBindings.PadActions.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var action = keys[i];
            float y = KeyTop + i * KeyStep;
            var label = Text(card, "KeyAction" + i, ActionNames[i], s_topLeft, new Vector2(600f, y + 3f), 18f, Color.White, 200f,
                s_topLeft);
            label.Align = TextAlign.Left;
            // No dispatch by name: the handler set next needs the action itself, which is declared
            // inside the loop and so is separate for each row.
            var key = Small(card, "RebindKey_" + action, "", new Vector2(800f, y), new Vector2(84f, KeyHeight), null);
            key.OnClick = () => screen.ListenForKey(action);
            screen.key_buttons[i] = key;
            // Pad buttons are stored by their place in PadActions, not by row. An action in
            // PadActions but missing from KeyActions would leave a null slot, and Refresh would
            // fail on it.
            int pad = Array.IndexOf(PlayerBindings.PadActions, action);
            if (pad >= 0)
            {
                var b = Small(card, "RebindPad_" + action, "", new Vector2(892f, y), new Vector2(84f, KeyHeight), null);
                b.OnClick = () => screen.ListenForButton(action);
                screen.pad_buttons[pad] = b;
            }
            else
            {
                // An action outside PadActions can't be rebound on the pad, so it gets plain text,
                // set once here and not touched by Refresh.
                var axis = Text(card, "PadAxis" + i, Bindings.GamepadText(Bindings.Get(action)), s_topLeft, new Vector2(892f, y + 5f), 13f,
                    s_soft, 100f, s_topLeft);
                axis.Align = TextAlign.Left;
            }
        }
    }

    /// <summary>
    /// The default width ends a label starting at 30 at 240, short of the controls at 250.
    /// </summary>
    private static void Label(SceneObject card, string name, string text, Vector2 at, float width = 210f)
    {
        var t = Text(card, name, text, s_topLeft, at + new Vector2(0f, 5f), 20f, s_soft, width, s_topLeft);
        t.Align = TextAlign.Left;
    }

    /// <summary>
    /// With a null dispatch the caller has to set OnClick itself, as the rebinding buttons do.
    /// </summary>
    private static UiButton Small(SceneObject card, string name, string label, Vector2 at, Vector2 size, Action<string>? dispatch)
    {
        var b = Button(card, name, label, s_topLeft, at, size, s_row, s_topLeft);
        b.FontSize = 20f;
        b.Dispatch = dispatch;
        return b;
    }
}
