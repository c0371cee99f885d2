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
