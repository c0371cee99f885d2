using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The trigger at the end of a crossing track: the crossing bus that reaches it is hidden and the next of the
/// five comes back at the start, so one of them is on the track at a time and they take turns.
/// </summary>
public class CrossingSetting : Component
{
    /// <summary>Buses in the rotation; the rotation is always the first five, whatever the length.</summary>
    public const int Rotation = 5;

    public SceneObject[] buses = [];

    public SceneObject reset_position = null!;

    /// <summary>Index of the crossing bus on the track now.</summary>
    public int count;

    protected override void Start() => count = 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("OtherBus"))
        {
            return;
        }

        buses[count].SetActive(false);
        count = count + 1 > Rotation - 1 ? 0 : count + 1;
        buses[count].SetActive(true);
        buses[count].Transform.Position = reset_position.Transform.Position;
    }
}
