namespace Trestlan.Game;

/// <summary>
/// The autopilot's par: the level time at which it stops at each station with the first bus, measured headless at
/// 1/30 s frames (the autopilot test keeps this table true). The pace line uses it before a level has a best run.
/// </summary>
public static class AutopilotPar
{
    private static readonly float[][] s_table =
    [
        [1.67f, 12.06f, 22.89f, 34.66f], // level 1
        [1.57f, 19.87f, 32.17f], // level 2
        [1.40f, 15.97f, 26.37f, 38.10f], // level 3
        [1.40f, 21.97f, 32.77f, 45.57f], // level 4
        [1.40f, 19.97f, 30.97f, 50.67f], // level 5
        [1.37f, 15.80f, 29.17f, 42.67f, 55.57f], // level 6
        [1.37f, 17.67f, 27.67f, 58.07f, 69.40f], // level 7
        [1.37f, 23.57f, 35.27f, 57.97f, 68.71f, 80.47f], // level 8
        [1.37f, 13.37f, 26.97f, 58.77f, 72.07f, 84.37f], // level 9
        [1.37f, 19.97f, 34.27f, 49.37f, 63.40f, 75.97f, 87.10f], // level 10
        [1.67f, 12.06f, 22.89f, 34.66f], // level 11
        [1.57f, 19.87f, 32.17f], // level 12
        [1.40f, 15.97f, 26.37f, 38.10f], // level 13
        [1.40f, 21.97f, 32.77f, 45.57f], // level 14
        [1.40f, 19.97f, 30.97f, 50.67f], // level 15
        [1.37f, 15.80f, 29.17f, 42.67f, 55.57f], // level 16
        [1.37f, 17.67f, 27.67f, 58.07f, 69.40f], // level 17
        [1.37f, 23.57f, 35.27f, 57.97f, 68.71f, 80.47f], // level 18
        [1.37f, 13.37f, 26.97f, 58.77f, 72.07f, 84.37f], // level 19
        [1.37f, 19.97f, 34.27f, 49.37f, 63.40f, 75.97f, 87.10f], // level 20
    ];

    /// <summary>The par stop times of a global level, by route index; empty when none is known.</summary>
    public static float[] Of(int global) => global >= 0 && global < s_table.Length ? s_table[global] : [];
}
