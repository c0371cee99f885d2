using System.Collections;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>A timed forwarder for a logo-only scene: 1.5 seconds of game time, then the next scene.</summary>
public sealed class SplashScene : Component
{
    public const float WaitSecondsBeforeNext = 1.5f;

    protected override void Start() => StartRoutine(LoadNext());

    private IEnumerator LoadNext()
    {
        yield return new WaitSeconds(WaitSecondsBeforeNext);
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveIndex + 1);
    }
}
