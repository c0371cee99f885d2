namespace Trestlan.Platform.Raylib;

/// <summary>The parts of a window frame, in the order a frame runs them when nothing is stepped ahead.</summary>
internal enum WindowPhase
{
    /// <summary>The window closing, the frame time, the screen size and the input read into the engine.</summary>
    Input,

    /// <summary>The engine's step and the sound kept in step with it.</summary>
    Step,

    /// <summary>What the world draws settled ahead of drawing (only when stepping ahead).</summary>
    Prepare,

    /// <summary>The frame cleared, the sky and the world's meshes.</summary>
    World,

    /// <summary>The particle fields, and the world handed to the driver.</summary>
    Particles,

    /// <summary>The canvases' widgets and the immediate-mode GUI.</summary>
    Interface,

    /// <summary>The last of the frame handed to the driver, and the screenshot.</summary>
    Present,

    /// <summary>The buffers swapped, and the window's events taken (the window library's work).</summary>
    Swap,
}
