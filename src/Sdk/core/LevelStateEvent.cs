// Declared outside every namespace, as the game's analytics name it: its names are sent as event names.
#pragma warning disable CA1050 // the enumeration is part of the outside interface at the top level

/// <summary>Level analytics; the names are sent as event names.</summary>
public enum LEVEL_STATE_EVENT
{
    start_level = 0,
    fail_level = 1,
    win_level = 2,
}
