using Trestlan.Platform;

namespace Trestlan.Game;

public static class LevelSelectionSceneBuilder
{
    public static void Build(Scene scene)
    {
        // Content arrives with its own change.
        scene.Create("LevelSelection");
    }
}
