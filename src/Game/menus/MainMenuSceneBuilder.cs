using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Scene 1, the main menu. Until the real menu lands it only leads on to bus selection or quits.</summary>
public static class MainMenuSceneBuilder
{
    public static void Build(Scene scene) =>
        StartupWidgets.Placeholder(scene, "MainMenu", "Main menu", null, ("Play", "Play"), ("Exit_Yes", "Quit"));
}
