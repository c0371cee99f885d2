using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The on-screen driving widgets, as the scene binds them to <see cref="VehicleControls"/>.</summary>
public sealed class DrivingWidgets
{
    public required SceneObject Controls { get; init; }

    /// <summary>The pause button, always on screen during play.</summary>
    public required UiButton Pause { get; init; }

    public required UiScrollbar Speed { get; init; }

    public required UiScrollbar Gear { get; init; }

    public required UiScrollbar Steer { get; init; }

    public required UiImage Speedometer { get; init; }

    public required UiText SpeedText { get; init; }

    public required UiButton CameraButton { get; init; }

    /// <summary>Left unbound here: the horn belongs to the level's sound manager.</summary>
    public required UiButton HornButton { get; init; }

    public required UiButton OpenDoors { get; init; }

    public required UiButton CloseDoors { get; init; }
}
