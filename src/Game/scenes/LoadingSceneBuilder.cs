using Trestlan.Platform;

namespace Trestlan.Game;

public static class LoadingSceneBuilder
{
    public static void Build(Scene scene)
    {
        // Content arrives with its own change.
        scene.Create("Loading");
    }
}
