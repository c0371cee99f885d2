using System.Globalization;
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Turns a tap on a level marker into a choice: a ray from the main camera through the pointer, a hit on a
/// collider tagged "Level" inside the tap window, and the marker's name parsed as its global index.
/// </summary>
public sealed class MapEventsHandling : Component
{
    /// <summary>
    /// How far in front of the camera a screen point is turned into the world: the map's plane. (A perspective
    /// camera turns every point at depth 0 into its own position.)
    /// </summary>
    public float map_depth = 10f;

    private LevelSelection? level_selection;
    private SceneObject? tapped;
    private Vector3 GOcenter;
    private Vector3 touchPosition;
    private Vector3 offset;
    private RaycastHit hit;
    private int level;

    /// <summary>The marker the last tap hit, if any.</summary>
    public SceneObject? LastTapped => tapped;

    /// <summary>The pointer's offset from the tapped marker at the last tap.</summary>
    public Vector3 Offset => offset;

    protected override void Start() => level_selection = Engine.Find("EventHandling")?.GetComponent<LevelSelection>();

    protected override void Update()
    {
        var input = Engine.Input;
        if (!input.PointerPressed)
        {
            return;
        }

        var camera = Camera.Main(Engine);
        if (camera == null || !Engine.Physics.RaycastFromScreen(camera, input.PointerPosition, out hit) || !hit.Object.CompareTag("Level"))
        {
            return;
        }

        tapped = hit.Object;
        GOcenter = tapped.Transform.Position;
        touchPosition = camera.ScreenToWorldPoint(new Vector3(input.PointerPosition, map_depth));
        offset = touchPosition - GOcenter;
        if (LevelMap.InTapWindow(touchPosition) && int.TryParse(tapped.Name, NumberStyles.None, CultureInfo.InvariantCulture, out level))
        {
            level_selection?.LevelSelect(level);
        }
    }
}
