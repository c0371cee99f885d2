using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Scene 3, level selection. Until the real screen lands it keeps the chosen level and moves along the scene order.</summary>
public static class LevelSelectionSceneBuilder
{
    public static void Build(Scene scene)
    {
        int global = LevelSelection.GlobalLevel;
        var detail = $"Next plays level {global % 10 + 1} of series {global / 10 + 1}.";
        StartupWidgets.Placeholder(scene, "LevelSelection", "Level selection", detail, ("Back", "Back"), ("Next", "Next"));
    }
}
