namespace Trestlan.Game;

/// <summary>What <see cref="VehicleControls"/> tells the level manager and the level's sound.</summary>
public enum BusReport
{
    /// <summary>The driving controls go: the bus left the track or crashed.</summary>
    ControlsOff,

    /// <summary>The driving controls come back after a stop.</summary>
    ControlsOn,

    /// <summary>The next station's announcement is due.</summary>
    StationDue,

    /// <summary>The route runs through the next station: its announcement is passed over.</summary>
    StationSkipped,

    /// <summary>The crash sound.</summary>
    CrashSound,

    /// <summary>The level fails after a crash (fail reason 0) and shows the failed panel.</summary>
    FailedByCrash,

    /// <summary>The level fails for a red light (fail reason 1) and shows the failed panel.</summary>
    FailedByRedLight,
}
