namespace QORA;

/// <summary>The kind of ad. Names are sent in analytics values; the value indexes per-kind slots.</summary>
public enum AD_TYPE
{
    open = 0,
    resume = 1,
    banner = 2,
    inter = 3,
    reward = 4,
    native = 5,
}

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

public enum InterVideoState
{
    None = 0,
    Open = 1,
    Closed = 2,
}

public enum RewardVideoState
{
    None = 0,
    Open = 1,
    Watched = 2,
}
