/*
 * Holds the init-only settings that the Engine constructor reads to build its parts.
 */
namespace Trestlan.Platform;

public sealed class EngineOptions
{
    public SceneRegistry Scenes { get; init; } = new();

    /// <summary>
    /// When null, the engine creates a MemoryIntStore.
    /// </summary>
    public IIntStore? Store { get; init; }

    public Log? Log { get; init; }

    /// <summary>The seed a run gets when none is chosen.</summary>
    public const int DefaultSeed = 1;

    /// <summary>
    /// Seeds the engine's Random, so equal seeds repeat its sequence.
    /// </summary>
    public int Seed { get; init; } = DefaultSeed;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    public string DataDirectory { get; init; } = "";
}
