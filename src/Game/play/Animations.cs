using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Scene decoration that spins: 1 degree about the world z axis every frame, whatever the time scale.</summary>
public class Animations : Component
{
    protected override void Update() => Transform.Rotate(Vector3.UnitZ, 1f, Space.World);
}
