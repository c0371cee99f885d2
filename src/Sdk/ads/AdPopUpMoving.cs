using System.Numerics;
using Trestlan.Platform;

namespace QORA;

/// <summary>
/// The no-ad pop-up: each time it is switched on it starts in place, fully opaque, then floats up towards the
/// top of the screen and fades over <see cref="_timeMoving"/> seconds of game time, and switches itself off.
/// </summary>
public sealed class AdPopUpMoving : Component
{
    public float _timeMoving = 3f;

    public float _speedFade;

    /// <summary>Canvas units per second.</summary>
    public float _speedMove;

    private UiImage? _imageBG;
    private UiText? _textNoAd;
    private Widget? _self;
    private Vector2 _top;
    private float _bgAlpha;
    private float _textAlpha;

    protected override void Awake()
    {
        _imageBG = GetComponent<UiImage>() ?? GetComponentInChildren<UiImage>(includeInactive: true);
        _textNoAd = GetComponent<UiText>() ?? GetComponentInChildren<UiText>(includeInactive: true);
        _self = GetComponent<Widget>();

        // The top-centre point of the screen (x by integer division), in canvas units where y grows downwards.
        _top = Engine.Ui.ToCanvas(new Vector2(Engine.ScreenWidth / 2, 0));
        _speedFade = 1f / _timeMoving;
        var at = _self != null ? _self.CanvasRect.Center : _top;
        _speedMove = Vector2.Distance(at, _top) / _timeMoving;
    }

    protected override void OnEnable()
    {
        if (_self != null)
        {
            _self.Offset = Vector2.Zero;
        }

        _bgAlpha = 1f;
        _textAlpha = 1f;
        SetAlpha(_imageBG, 1f);
        SetAlpha(_textNoAd, 1f);
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        if (_self != null)
        {
            _self.Offset -= new Vector2(0, _speedMove * dt);
        }

        float fade = _speedFade * dt;
        _bgAlpha -= fade;
        _textAlpha -= fade;
        SetAlpha(_imageBG, _bgAlpha);
        SetAlpha(_textNoAd, _textAlpha);
        if (_textNoAd != null && _textAlpha <= fade)
        {
            Object.SetActive(false);
        }
    }

    private static void SetAlpha(Widget? widget, float alpha)
    {
        byte a = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255);
        switch (widget)
        {
            case UiImage image:
                image.Color = image.Color with { A = a };
                break;
            case UiText text:
                text.Color = text.Color with { A = a };
                break;
        }
    }
}
