using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Drags the map: a touch that begins on a collider tagged "BackGround" inside the tap window takes hold of that
/// object, and moving the touch moves it, its centre kept inside the map's limits. With no touches the mouse
/// pointer counts as one touch.
/// </summary>
public sealed class Drag : Component
{
    /// <summary>The depth of the map's plane in front of the camera (see <see cref="MapEventsHandling.map_depth"/>).</summary>
    public float map_depth = 10f;

    private SceneObject? dragged;
    private Vector3 GOcenter;
    private Vector3 touchPosition;
    private Vector3 offset;
    private Vector3 newGOCenter;
    private bool draggingMode;
    private RaycastHit hit;

    /// <summary>Whether a drag is in progress.</summary>
    public bool Dragging => draggingMode;

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount > 0)
        {
            var touches = input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                Handle(touches[i].Phase, touches[i].Position);
            }

            return;
        }

        if (input.PointerPressed)
        {
            Handle(TouchPhase.Began, input.PointerPosition);
        }
        else if (input.PointerHeld)
        {
            Handle(TouchPhase.Moved, input.PointerPosition);
        }

        if (input.PointerReleased)
        {
            Handle(TouchPhase.Ended, input.PointerPosition);
        }
    }

    private void Handle(TouchPhase phase, Vector2 screen)
    {
        var camera = Camera.Main(Engine);
        if (camera == null)
        {
            return;
        }

        switch (phase)
        {
            case TouchPhase.Began:
                if (Engine.Physics.SphereCast(camera.ScreenPointToRay(screen), 0.3f, out hit) && hit.Object.CompareTag("BackGround"))
                {
                    dragged = hit.Object;
                    GOcenter = dragged.Transform.Position;
                    touchPosition = camera.ScreenToWorldPoint(new Vector3(screen, map_depth));
                    offset = touchPosition - GOcenter;
                    if (LevelMap.InTapWindow(touchPosition))
                    {
                        draggingMode = true;
                    }
                }

                break;
            case TouchPhase.Moved:
                if (draggingMode && dragged != null)
                {
                    touchPosition = camera.ScreenToWorldPoint(new Vector3(screen, map_depth));
                    newGOCenter = touchPosition - offset;
                    var c = LevelMap.Clamp(new Vector2(newGOCenter.X, newGOCenter.Y));
                    dragged.Transform.Position = new Vector3(c.X, c.Y, GOcenter.Z);
                }

                break;
            case TouchPhase.Ended:
                draggingMode = false;
                break;
        }
    }
}
