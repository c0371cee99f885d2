using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Fills the image on its object from 0 to 1. With <see cref="seconds"/> above 0 it fills over that much game time
/// from when it is shown (the splash); otherwise it follows the progress of the loading scene's load.
/// </summary>
public sealed class LoadingBar : Component
{
    public float seconds;

    private UiImage? _image;
    private LoadingScene? _loading;
    private double _shownAt;

    protected override void OnEnable()
    {
        _image = GetComponent<UiImage>();
        _shownAt = Engine.Time.Time;
        if (_image != null)
        {
            _image.FillAmount = 0f;
        }
    }

    protected override void Start()
    {
        if (seconds <= 0f)
        {
            _loading = Engine.FindComponent<LoadingScene>();
        }
    }

    protected override void Update()
    {
        if (_image == null)
        {
            return;
        }

        float fill = seconds > 0f
            ? (float)((Engine.Time.Time - _shownAt) / seconds)
            : _loading?.Load?.Progress ?? 0f;
        _image.FillAmount = MathEx.Clamp01(fill);
    }
}
