namespace Trestlan.Game;

/// <summary>Stars from a result: one for finishing, then time left and stops inside the band earn the second and third.</summary>
public static class Stars
{
    /// <summary>Two stars: at least this share of the time budget left…</summary>
    public const float TwoStarTime = 0.2f;

    /// <summary>…and at least this share of the stops inside the band.</summary>
    public const float TwoStarAccuracy = 0.5f;

    /// <summary>Three stars: at least this share of the budget left and every stop inside the band.</summary>
    public const float ThreeStarTime = 0.3f;

    public const float ThreeStarAccuracy = 1f;

    /// <summary>1 to 3 for a completed level.</summary>
    public static int Of(LevelRecord record, float budget)
    {
        float share = budget > 0f ? record.TimeLeft / budget : 0f;
        float accuracy = record.Accuracy;
        if (share >= ThreeStarTime && accuracy >= ThreeStarAccuracy)
        {
            return 3;
        }

        return share >= TwoStarTime && accuracy >= TwoStarAccuracy ? 2 : 1;
    }

    private static readonly string[] s_texts = ["☆☆☆", "★☆☆", "★★☆", "★★★"];

    /// <summary>The stars as text: filled for earned, hollow for the rest.</summary>
    public static string Text(int stars) => s_texts[Math.Clamp(stars, 0, 3)];
}
