using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Scene 4: loads the gameplay scene in the background behind a plain loading screen.</summary>
public static class LoadingSceneBuilder
{
    public static void Build(Scene scene)
    {
        var root = StartupWidgets.CanvasRoot(scene, "Loading", 0, StartupWidgets.Backdrop);
        root.AddComponent<LoadingScene>();
        var middle = new Vector2(0.5f, 0.5f);
        StartupWidgets.Text(root, "LoadingText", "Loading...", middle, new Vector2(0, -40), 40f);
        var fill = StartupWidgets.Bar(root, "LoadingBar", middle, new Vector2(0, 30), new Vector2(560, 28));
        fill.AddComponent<LoadingBar>();
    }
}
