using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Scene 2, bus selection. Until the real screen lands it only moves along the scene order.</summary>
public static class BusSelectionSceneBuilder
{
    public static void Build(Scene scene) =>
        StartupWidgets.Placeholder(scene, "BusSelection", "Bus selection", null, ("Back", "Back"), ("Next", "Next"));
}
