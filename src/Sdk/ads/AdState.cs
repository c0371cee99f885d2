// Declared outside every namespace, as the game's analytics name it: its names are sent in event values.
#pragma warning disable CA1050 // the enumeration is part of the outside interface at the top level

/// <summary>The step of an ad's life that an analytics event reports.</summary>
public enum AD_STATE
{
    load = 0,
    load_done = 1,
    load_fail = 2,
    show = 3,
    show_fail = 4,
    show_open = 5,
    show_open_fail = 6,
    show_resume = 7,
    show_resume_fail = 8,
}
