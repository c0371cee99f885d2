using Trestlan.Game;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

/// <summary>
/// A quiet host's settings and a temporary folder; on dispose the level choice goes back to the start so that
/// the next test of the collection begins where a fresh game would.
/// </summary>
public abstract class GameHostFixture : IDisposable
{
    /// <summary>Settings for a host that neither writes to the console nor opens anything outside.</summary>
    protected static GameHostSettings Quiet { get; } = new() { ConsoleLog = false, LaunchExternal = false };

    protected TempFolder Dir { get; } = new();

    public void Dispose()
    {
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
        Dir.Dispose();
        GC.SuppressFinalize(this);
    }
}
