using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Keeps an activation zone on the ground under the player's bus (the active object tagged "Bus").</summary>
public class FollowPlayerBus : Component
{
    /// <summary>Height of the zone's centre above the ground.</summary>
    public float height;

    private Transform? bus;

    protected override void LateUpdate()
    {
        if (bus == null || !bus.Object.ActiveInHierarchy)
        {
            bus = Engine.FindWithTag("Bus")?.Transform;
            if (bus == null)
            {
                return;
            }
        }

        var p = bus.Position;
        Transform.Position = new Vector3(p.X, height, p.Z);
    }
}
