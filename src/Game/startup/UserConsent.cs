using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The consent screen, on its root object (which carries the canvas). Child 0 is the dialog. Shown once per
/// installation: either answer passes it for good, and only the answer itself is stored.
/// </summary>
public sealed class UserConsent : Component
{
    /// <summary>The page the privacy-policy button opens.</summary>
    public string privacy_policy_url = "https://trestlan.example/privacy";

    private Canvas? _canvas;

    protected override void Start()
    {
        _canvas = GetComponent<Canvas>();
        if (_canvas != null)
        {
            _canvas.Enabled = true;
        }

        if (Engine.Store.GetInt(PrefKeys.UserConsent) != 0)
        {
            Continue();
            return;
        }

        Object.GetChild(0).SetActive(true);
    }

    /// <summary>The agree button.</summary>
    public void Ok()
    {
        Engine.Store.SetInt(PrefKeys.IsUserConsent, 1);
        Continue();
    }

    /// <summary>The decline button.</summary>
    public void No()
    {
        Engine.Store.SetInt(PrefKeys.IsUserConsent, 0);
        Continue();
    }

    /// <summary>The privacy-policy button.</summary>
    public void PrivacyPolicy() => Engine.App.OpenUrl(privacy_policy_url);

    /// <summary>Marks the screen as passed, starts the splash's loading step if there is a splash, and hides this screen.</summary>
    public void Continue()
    {
        Engine.Store.SetInt(PrefKeys.UserConsent, 1);
        var splash = Engine.FindComponent<SplashScreen>();
        splash?.EnableLoading();
        Object.SetActive(false);
    }
}
