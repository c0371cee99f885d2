namespace Trestlan.Game;

/// <summary>
/// The outside pages the gameplay panels open. They are settings of the deployed game, not code; the defaults
/// point at placeholder pages until the store entries exist.
/// </summary>
public sealed class StoreLinks
{
    /// <summary>This game's own store page ("RateUs").</summary>
    public string rate_us_url = "https://trestlan.example/store/skybus";

    /// <summary>The maker's developer page in the store ("MoreApp").</summary>
    public string more_apps_url = "https://trestlan.example/store/developer";

    /// <summary>The store page of sibling game no. 3, the same game as the main menu's "Game3" button ("Ad").</summary>
    public string sibling_game3_url = "https://trestlan.example/store/game3";
}
