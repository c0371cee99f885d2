using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>What a signal lamp looks like: its colour, and whether it is lit (a lit lamp shows its halo).</summary>
public sealed record LampMaterial(Color Color, bool Lit)
{
    /// <summary>The six lamp materials by index: green lit, green dark, red lit, red dark, yellow lit, yellow dark.</summary>
    public static LampMaterial[] Standard() =>
    [
        new(new Color(60, 255, 120), true),
        new(new Color(20, 60, 34), false),
        new(new Color(255, 60, 50), true),
        new(new Color(70, 22, 20), false),
        new(new Color(255, 200, 40), true),
        new(new Color(72, 58, 18), false),
    ];
}
