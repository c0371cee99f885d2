using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Keeps its object (its root, with everything below) alive through every later scene load.</summary>
public sealed class DontDestroyOnLoad : Component
{
    protected override void Awake() => Engine.Scenes.MarkPersistent(Object);
}
