using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The level map for the keys and the pad: a see-through button over each unlocked marker, in map order and
/// before "Next" and "Back", so the focus moves over the markers and Enter chooses one as a click would. The
/// buttons let the pointer through to the map. When the focus lands on a marker out of view, the map glides
/// until it is in view.
/// </summary>
public sealed class MapMarkerKeys : Component
{
    /// <summary>How quickly the map closes on the focused marker's place (per second, exponential).</summary>
    public const float GlideRate = 12f;

    public SceneObject map = null!;
    public LevelSelection screen = null!;

    /// <summary>The parent the buttons are laid out in (they share its focus group with "Next" and "Back").</summary>
    public Widget frame = null!;

    /// <summary>One button per marker, by global index.</summary>
    public UiButton[] buttons = [];

    private UiButton? _focused;
    private Vector3 _target;
    private bool _gliding;
    private Drag? _drag;

    /// <summary>True while the map moves towards the focused marker.</summary>
    public bool Gliding => _gliding;

    /// <summary>Adds the buttons under <paramref name="frame"/>; call before the frame's own buttons are made.</summary>
    public static MapMarkerKeys Build(SceneObject frame, SceneObject map, LevelSelection screen)
    {
        var scene = frame.Scene;
        var root = scene.Create("MarkerKeys", frame);
        var keys = root.AddComponent(new MapMarkerKeys { map = map, screen = screen, frame = frame.GetComponent<Widget>()! });
        keys.buttons = new UiButton[LevelMap.LevelCount];
        for (int g = 0; g < keys.buttons.Length; g++)
        {
            int level = g;
            var o = scene.Create("MarkerKey" + g.ToString(System.Globalization.CultureInfo.InvariantCulture), root);
            keys.buttons[g] = o.AddComponent(new UiButton
            {
                Anchor = Vector2.Zero,
                Color = new Color(0, 0, 0, 0),
                Sprite = new Sprite("MarkerKey", SpriteShape.Circle),
                RaycastTarget = false,
                OnClick = () => screen.LevelSelect(level),
            });
        }

        return keys;
    }

    protected override void Start()
    {
        _drag = Engine.FindComponent<Drag>();
        int range = Math.Clamp(Engine.Store.GetInt(PrefKeys.LevelNumber), 0, buttons.Length - 1);
        for (int g = 0; g < buttons.Length; g++)
        {
            buttons[g].Object.SetActive(g <= range);
        }
    }

    protected override void Update()
    {
        var focus = Engine.Ui.FocusedWidget;
        if (focus != _focused)
        {
            _focused = focus;
            int g = Array.IndexOf(buttons, focus);
            if (g >= 0 && !InView(g))
            {
                _target = LevelMap.Positions[g];
                _gliding = true;
            }
        }

        if (_gliding)
        {
            Glide();
        }
    }

    protected override void LateUpdate() => Place();

    private bool InView(int g)
    {
        var at = map.GetChild(g).Transform.Position;
        var edge = new Vector3(LevelMap.MarkerRadius, 0f, 0f);

        // The tap window has no left side of its own: the window's edge is it.
        if (Camera.Main(Engine) is { } camera && camera.WorldToScreenPoint(at - edge).X < 0f)
        {
            return false;
        }

        return LevelMap.InTapWindow(at + edge) && LevelMap.InTapWindow(at - edge)
            && LevelMap.InTapWindow(at + new Vector3(0f, LevelMap.MarkerRadius, 0f))
            && LevelMap.InTapWindow(at - new Vector3(0f, LevelMap.MarkerRadius, 0f));
    }

    private void Glide()
    {
        if (_drag is { Dragging: true } || !map.ActiveInHierarchy)
        {
            // The pointer has the map now.
            _gliding = false;
            return;
        }

        var at = map.Transform.Position;
        float t = 1f - MathF.Exp(-GlideRate * Engine.Time.UnscaledDeltaTime);
        var next = Vector3.Lerp(at, _target, t);
        if (Vector3.DistanceSquared(next, _target) < 1e-4f)
        {
            next = _target;
            _gliding = false;
        }

        map.Transform.Position = next;
    }

    // Each button sits over its marker, as the marker is seen through the camera.
    private void Place()
    {
        var camera = Camera.Main(Engine);
        if (camera == null)
        {
            return;
        }

        float scale = Engine.Ui.Scale;
        var origin = frame.CanvasRect;

        // The frame may be zoomed to fit a small canvas; its children's offsets and sizes are zoomed with it.
        float zoom = MathF.Max(1e-3f, frame.EffectiveZoom);
        for (int g = 0; g < buttons.Length; g++)
        {
            var b = buttons[g];
            if (!b.Object.ActiveSelf)
            {
                continue;
            }

            var at = map.GetChild(g).Transform.Position;
            var c = camera.WorldToScreenPoint(at);
            var r = camera.WorldToScreenPoint(at + new Vector3(LevelMap.MarkerRadius, 0f, 0f));
            float diameter = 2f * MathF.Abs(r.X - c.X) / scale / zoom;
            b.Offset = new Vector2((c.X / scale) - origin.X, (c.Y / scale) - origin.Y) / zoom;
            b.Size = new Vector2(diameter, diameter);
        }
    }
}
