/*
 * Checks that a UI scale given on the command line reaches the engine, is kept in the data folder
 * and is brought into range when read back. Run builds a new host per call over one temporary
 * folder, so the runs inside a test depend on their order.
 */
using Trestlan.Game;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

[Collection("LevelSelection statics")]
public sealed class UiScaleOptionTests : IDisposable
{
    private static readonly GameHostSettings s_quiet = new() { ConsoleLog = false, LaunchExternal = false };
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private float Run(string[] args)
    {
        var options = AppOptions.Parse([.. args, "--data-dir", _dir.Path]).Options!;
        Assert.True(GameHost.TryCreate(options, out var host, out var error, s_quiet), error);
        using (host)
        {
            // One step is taken before the scale is read, and the host is disposed before the next
            // call opens the same folder.
            host.Engine.Step(1 / 60f);
            return host.Engine.Ui.UserScale;
        }
    }

    [Fact]
    public void TheOptionWinsIsKeptAndLaterRunsUseTheKeptScale()
    {
        Assert.Equal(1f, Run([]));
        Assert.Equal(1.5f, Run(["--ui-scale", "1.5"]));
        Assert.Equal(1.5f, Run([]));
        Assert.Equal(0.75f, Run(["--ui-scale=0.75"]));
        Assert.Equal(0.75f, Run([]));
        // The scale is kept as a whole percentage, so 0.75 is written as 75.
        Assert.Contains("\"UiScale\": 75", File.ReadAllText(Path.Combine(_dir.Path, "prefs.json")), StringComparison.Ordinal);
    }

    /// <summary>
    /// A stored 0 reads as the default 1, not as the lower end 0.75 that 10 and -5 are raised to.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(150, 1.5f)]
    [InlineData(10, 0.75f)]     // a hand-edited value out of range is read as the nearest end
    [InlineData(100000, 2f)]
    [InlineData(-5, 0.75f)]
    public void AStoredScaleIsReadInItsRange(int percent, float scale)
    {
        var store = new Trestlan.Platform.MemoryIntStore();
        store.SetInt(PrefKeys.UiScale, percent);
        Assert.Equal(scale, UiScaleSetting.Stored(store));
    }
}
