using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The consent screen, on its root object (which carries the canvas). Child 0 is the dialog. Shown once per
/// installation: either answer passes it for good. The answer decides whether ads may be personalised and
/// whether analytics events carry an identifier; <see cref="SetAnswer"/> changes it later.
/// </summary>
public sealed class UserConsent : Component
{
    public const string DefaultPrivacyPolicyUrl = "https://trestlan.example/privacy";

    /// <summary>The page the privacy-policy button opens.</summary>
    public string privacy_policy_url = DefaultPrivacyPolicyUrl;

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
            ApplyStored(Engine);
            Continue();
            return;
        }

        Object.GetChild(0).SetActive(true);
    }

    /// <summary>The agree button.</summary>
    public void Ok()
    {
        Engine.Store.SetInt(PrefKeys.IsUserConsent, 1);
        QORA.QORA3rdLib.ApplyUserConsent(true);
        Continue();
    }

    /// <summary>The decline button.</summary>
    public void No()
    {
        Engine.Store.SetInt(PrefKeys.IsUserConsent, 0);
        QORA.QORA3rdLib.ApplyUserConsent(false);
        Continue();
    }

    /// <summary>
    /// Changes the consent answer after the screen was passed (the main menu's consent panel): stores it and
    /// applies it at once.
    /// Returns the answer now in force.
    /// </summary>
    public static bool SetAnswer(Engine engine, bool agreed)
    {
        engine.Store.SetInt(PrefKeys.IsUserConsent, agreed ? 1 : 0);
        engine.Store.SetInt(PrefKeys.UserConsent, 1);
        QORA.QORA3rdLib.ApplyUserConsent(agreed);
        return agreed;
    }

    /// <summary>Flips the stored answer (agreed ↔ declined) and applies it; returns the new answer.</summary>
    public static bool ToggleAnswer(Engine engine) => SetAnswer(engine, !HasAgreed(engine));

    /// <summary>True only when the screen was passed with the agree button.</summary>
    public static bool HasAgreed(Engine engine) =>
        engine.Store.GetInt(PrefKeys.UserConsent) != 0 && engine.Store.GetInt(PrefKeys.IsUserConsent) == 1;

    /// <summary>Applies the stored answer; no answer yet counts as declined.</summary>
    public static void ApplyStored(Engine engine) => QORA.QORA3rdLib.ApplyUserConsent(HasAgreed(engine));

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
