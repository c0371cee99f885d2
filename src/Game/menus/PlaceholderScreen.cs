using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Stands in for a menu screen that is not built yet: only the buttons that move along the scene order.
/// "Play" and "Next" go one scene on, "Back" one scene back, "Exit_Yes" quits.
/// </summary>
public sealed class PlaceholderScreen : Component
{
    public void ControlsHandling(string name)
    {
        var scenes = Engine.Scenes;
        switch (name)
        {
            case "Play":
            case "Next":
                scenes.LoadScene(scenes.ActiveIndex + 1);
                break;
            case "Back":
                scenes.LoadScene(scenes.ActiveIndex - 1);
                break;
            case "Exit_Yes":
                Engine.App.Quit();
                break;
        }
    }
}
