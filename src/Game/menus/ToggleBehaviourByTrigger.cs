using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Flips one component on or off each time something enters this object's trigger volume.</summary>
public sealed class ToggleBehaviourByTrigger : Component
{
    public Component? UIElement;

    protected override void OnTriggerEnter(Collider other)
    {
        if (UIElement != null && !UIElement.IsDestroyed)
        {
            UIElement.Enabled = !UIElement.Enabled;
        }
    }
}
