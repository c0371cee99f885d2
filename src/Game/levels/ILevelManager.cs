namespace Trestlan.Game;

/// <summary>
/// What the pieces of a level (its stations and passengers) ask of the level manager on "EventHandling", so they
/// need not know the manager itself.
/// </summary>
public interface ILevelManager
{
    /// <summary>Shows or hides an on-screen control group.</summary>
    void controlActiveDeactive(bool value, int index);

    /// <summary>Ends play and shows a result panel.</summary>
    void ActivePanel(int index);

    /// <summary>Shows a short instruction text.</summary>
    void Instructions(int value);
}
