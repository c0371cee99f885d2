/*
 * Checks that one click on the developer scene list is not also taken by the menu button beneath
 * it. The test starts a GameHost on scene 1 with --dev, finds a point that lies on both the
 * Consent button and a row of the list, opens the list, clicks that point, and then looks at both.
 * Clicks are made by setting the pointer and stepping the engine.
 */
using System.Numerics;
using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

/// <summary>
/// LevelSelection keeps static state; classes of one xUnit collection do not run in parallel, so
/// they cannot disturb each other's values.
/// </summary>
[Collection("LevelSelection statics")]
public sealed class DevSwitcherTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Press and release each get a frame of their own; without the step between them the engine
    /// would see only the released pointer.
    /// </summary>
    private static void Click(Engine engine, Vector2 at)
    {
        engine.Input.SetPointer(at, true);
        engine.Step(1f / 60f);
        engine.Input.SetPointer(at, false);
        engine.Step(1f / 60f);
    }

    [Fact]
    public void APickInTheSwitchersListDoesNotAlsoPressTheMenuButtonUnderIt()
    {
        var options = AppOptions.Parse(["--data-dir", _dir.Sub("data"), "--scene", "1", "--dev"]).Options!;
        var stored = new Dictionary<string, int>(StringComparer.Ordinal) { [PrefKeys.LevelNumber] = 1 };
        var settings = new GameHostSettings { ConsoleLog = false, LaunchExternal = false, StoredAtStart = stored };
        Assert.True(GameHost.TryCreate(options, out var host, out var error, settings), error);
        using (host)
        {
            var engine = host.Engine;
            engine.Step(1f / 60f);
            var menu = engine.FindComponent<MainMenu>()!;
            int scene = engine.Scenes.ActiveIndex;

            // The list opens under its button in the top-right corner, 25 pixels a row, over the menu's consent
            // button. Picking the scene already shown keeps it; the press must not reach the button either.
            var consent = engine.Find("Consent")!.GetComponent<UiButton>()!.ScreenRect;
            // The y is 25 for the top of the list, 25 for each row above, and 12 to the middle of
            // the row: scene 1 gives 62.
            var pick = new Vector2(consent.Center.X, 25 + (scene * 25) + 12);
            // Proves that the button really lies under the point; otherwise the test could pass
            // without testing anything.
            Assert.Equal("Consent", engine.Ui.HitTest(pick)?.Object.Name);
            Click(engine, new Vector2(engine.ScreenWidth - 300 + 20, 10));
            Assert.True(engine.FindComponent<SceneSwitcher>()!.ListShown);
            Click(engine, pick);
            engine.Step(1f / 60f);

            Assert.False(engine.FindComponent<SceneSwitcher>()!.ListShown);
            Assert.False(menu.main_menu_dialogues[MainMenu.ConsentPanel].ActiveSelf);
            Assert.Equal(scene, engine.Scenes.ActiveIndex);
        }
    }
}
