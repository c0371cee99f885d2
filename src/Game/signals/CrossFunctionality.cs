using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// A crossing bus: runs along its own forward axis until another crossing bus or the player's bus enters its
/// volume. Another crossing bus leaving lets it move on; the player's bus leaving does not.
/// </summary>
public class CrossFunctionality : Component
{
    /// <summary>Units per second along the bus's forward axis.</summary>
    public const float Speed = 15f;

    private bool check;

    /// <summary>True while the bus is stopped.</summary>
    internal bool Check => check;

    protected override void Update()
    {
        if (!check)
        {
            var t = Object.Transform;
            t.Position += t.Forward * (Speed * Engine.Time.DeltaTime);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == Tag || other.Object.CompareTag("Player"))
        {
            check = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag == Tag)
        {
            check = false;
        }
    }
}
