namespace Trestlan.Game;

/// <summary>
/// The outside pages the main menu opens. They are settings of the deployed game, not code; the defaults point
/// at placeholder pages until the store entries exist. "Game3" is the same sibling the gameplay pop-up promotes.
/// </summary>
public sealed class MenuLinks
{
    /// <summary>This game's own store page ("RateUs").</summary>
    public string rate_us_url = "https://trestlan.example/store/skybus";

    /// <summary>The maker's developer page in the store ("Moreapp").</summary>
    public string more_apps_url = "https://trestlan.example/store/developer";

    public string game1_url = "https://trestlan.example/store/game1";

    public string game2_url = "https://trestlan.example/store/game2";

    public string game3_url = "https://trestlan.example/store/game3";

    /// <summary>The page the consent panel's privacy-policy button opens, the same one as the consent screen's.</summary>
    public string privacy_policy_url = UserConsent.DefaultPrivacyPolicyUrl;
}
