using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Turns its object slowly about the vertical axis, in game time, so the shown bus is seen from every side.</summary>
public sealed class Turntable : Component
{
    public float degrees_per_second = 24f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, degrees_per_second * Engine.Time.DeltaTime, 0f), Space.World);
}
