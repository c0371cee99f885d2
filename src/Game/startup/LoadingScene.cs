using System.Collections;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The loading scene: loads the next scene in the background; the engine switches over when it is ready.</summary>
public sealed class LoadingScene : Component
{
    /// <summary>The load under way, for the progress bar.</summary>
    public AsyncLoad? Load { get; private set; }

    protected override void Start()
    {
        Load = Engine.Scenes.LoadSceneAsync(Engine.Scenes.ActiveIndex + 1);
        StartRoutine(WaitForLoad(Load));
    }

    private static IEnumerator WaitForLoad(AsyncLoad load)
    {
        yield return load;
    }
}
