using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The ten layouts' roots under "Levels", only the chosen one built and active.</summary>
public sealed class GameplayLevels
{
    /// <summary>One root per layout, by <see cref="LevelSelection.current_level"/>; the level manager shows the chosen one.</summary>
    public required SceneObject[] Roots { get; init; }

    /// <summary>The chosen layout as built.</summary>
    public required BuiltLevel Built { get; init; }

    public static GameplayLevels Build(Scene scene, int level)
    {
        var levelsRoot = scene.Create("Levels");
        var roots = new SceneObject[Levels.Count];
        BuiltLevel? built = null;
        for (int i = 0; i < Levels.Count; i++)
        {
            roots[i] = scene.Create("Level" + i, levelsRoot);
            if (i == level)
            {
                built = LevelBuilder.Build(scene, roots[i], Levels.Get(i));
            }

            roots[i].SetActive(i == level);
        }

        return new GameplayLevels
        {
            Roots = roots,
            Built = built ?? throw new ArgumentOutOfRangeException(nameof(level), level, "Levels are numbered 0 to 9."),
        };
    }
}
