using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>A marker that scenes may put on parking decorations; it holds nothing and does nothing.</summary>
public class RotateParking : Component
{
}
