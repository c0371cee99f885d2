using System.Collections;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The splash behind the consent screen. Child 0 is the loading visual, hidden until the consent screen is passed.</summary>
public sealed class SplashScreen : Component
{
    /// <summary>Scaled seconds between passing the consent screen and the next scene.</summary>
    public const float LoadingSeconds = 5f;

    /// <summary>Shows the loading visual, then loads the next scene after <see cref="LoadingSeconds"/> of game time.</summary>
    public void EnableLoading()
    {
        Object.GetChild(0).SetActive(true);
        StartRoutine(LoadNext());
    }

    private IEnumerator LoadNext()
    {
        yield return new WaitSeconds(LoadingSeconds);
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveIndex + 1);
    }
}
