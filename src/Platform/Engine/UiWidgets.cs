using System.Numerics;

namespace Trestlan.Platform;

public sealed class UiText : Widget
{
    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 28f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;
}

public enum SpriteShape
{
    Rect,
    RoundedRect,
    Circle,
    Ring,
    Needle,
}

/// <summary>A drawable picture: a shape, an optional procedural texture and an optional glyph (short text) on top.</summary>
public sealed record Sprite(string Name, SpriteShape Shape = SpriteShape.Rect, string? Glyph = null,
    TexturePattern Texture = TexturePattern.None);

public sealed class UiImage : Widget
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>0..1 of the width drawn, for bars.</summary>
    public float FillAmount { get; set; } = 1f;
}

/// <summary>
/// A pressable button. A press calls <see cref="OnClick"/> when an operation is bound, otherwise the screen's
/// <see cref="Dispatch"/> with the button's object name.
/// </summary>
public sealed class UiButton : Widget
{
    public bool Interactable { get; set; } = true;

    /// <summary>Whether keys may focus and press it; an ad view is pressed by the pointer only.</summary>
    public bool Focusable { get; set; } = true;

    public Action<string>? Dispatch { get; set; }

    public Action? OnClick { get; set; }

    public string Label { get; set; } = "";

    public float FontSize { get; set; } = 26f;

    public Color Color { get; set; } = new(40, 60, 90, 230);

    public Color LabelColor { get; set; } = Color.White;

    public Sprite? Sprite { get; set; }

    /// <summary>True while the pointer holds the button down.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Raised on every press, before the dispatch.</summary>
    public event Action<UiButton>? Clicked;

    internal override bool Interactive => Interactable;

    /// <summary>Presses the button as a click would; false when it is hidden or not interactable.</summary>
    public bool Press()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        Clicked?.Invoke(this);
        if (OnClick != null)
        {
            OnClick();
        }
        else
        {
            Dispatch?.Invoke(Name);
        }

        return true;
    }

    internal override void PointerDown(Vector2 canvasPoint) => IsPressed = true;

    internal override void PointerUp(Vector2 canvasPoint, bool over)
    {
        IsPressed = false;
        if (over)
        {
            Press();
        }
    }
}

/// <summary>A value in [min, max] set by dragging; press and release are reported (steering springs back on release).</summary>
public class UiSlider : Widget
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public bool Vertical { get; set; }

    public bool Interactable { get; set; } = true;

    public Color TrackColor { get; set; } = new(30, 30, 40, 200);

    public Color HandleColor { get; set; } = new(240, 240, 240);

    public bool IsDragging { get; private set; }

    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value)
            {
                return;
            }

            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>0..1 position of the value between min and max.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + MathEx.Clamp01(value) * (MaxValue - MinValue);
    }

    public event Action<float>? ValueChanged;

    public event Action? Pressed;

    public event Action? Released;

    internal override bool Interactive => Interactable;

    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    /// <summary>What a pointer release does: tells the listeners (used by keys that let go of a control).</summary>
    public void Release()
    {
        IsDragging = false;
        Released?.Invoke();
    }

    public void Press()
    {
        IsDragging = true;
        Pressed?.Invoke();
    }

    internal override void PointerDown(Vector2 canvasPoint)
    {
        Press();
        DragTo(canvasPoint);
    }

    internal override void PointerDrag(Vector2 canvasPoint) => DragTo(canvasPoint);

    internal override void PointerUp(Vector2 canvasPoint, bool over) => Release();

    private void DragTo(Vector2 p)
    {
        var r = CanvasRect;
        float t = Vertical ? 1f - (p.Y - r.Y) / MathF.Max(1f, r.Height) : (p.X - r.X) / MathF.Max(1f, r.Width);
        NormalizedValue = t;
    }

    private float Clamp(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue);
        float hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }
}

/// <summary>A scrollbar: value 0..1 with a handle of <see cref="HandleSize"/>.</summary>
public sealed class UiScrollbar : UiSlider
{
    public UiScrollbar() => MaxValue = 1f;

    public float HandleSize { get; set; } = 0.2f;
}
