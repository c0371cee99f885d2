namespace Trestlan.Platform;

/// <summary>One step of a frame; <see cref="Engine.FrameOrder"/> gives their order.</summary>
public enum FramePhase
{
    /// <summary>The clock advances by the frame's time.</summary>
    Clock,

    /// <summary><see cref="Engine.BeforeFrame"/> is raised for input writers such as an autopilot or a replay.</summary>
    BeforeFrame,

    /// <summary>The device input becomes this frame's input (a touch drives the pointer).</summary>
    DeviceInput,

    /// <summary>Links that failed to open since the last frame are reported.</summary>
    OpenFailures,

    /// <summary>Components that became live since the last frame start.</summary>
    Starts,

    /// <summary>Fixed steps as the frame's time allows: fixed updates, then one trigger pass each.</summary>
    Physics,

    /// <summary>UI pointer and keyboard events.</summary>
    UiInput,

    /// <summary>Every live component's Update.</summary>
    Update,

    /// <summary>Routines and delayed calls.</summary>
    Routines,

    /// <summary>Every live component's LateUpdate.</summary>
    LateUpdate,

    /// <summary>The immediate GUI pass.</summary>
    Gui,

    /// <summary>Sounds advance; this frame's one-shots become readable.</summary>
    Audio,

    /// <summary>Deferred destruction.</summary>
    Destroys,

    /// <summary>Asynchronous loads advance and a requested scene load is applied.</summary>
    SceneLoads,

    /// <summary>Deferred destruction again, for what the scene loads let go.</summary>
    DestroysAfterLoads,

    /// <summary>The store writes its changes if any.</summary>
    Store,

    /// <summary>This frame's key and button edges are cleared.</summary>
    InputEnd,

    /// <summary>The frame is counted: the clock's frame count and the heartbeat a watchdog reads.</summary>
    FrameEnd,
}
