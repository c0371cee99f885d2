using Trestlan.Platform;

namespace Trestlan.Game;

// Stand-in until the real component lands; holds only what other components already reference.
public class VehicleControls : Component { public static float move_speed; public static bool brake; public static bool civilian_move; public GameManager manager = null!; public PassengerHandling passenger_manager = null!; public CameraControl camera_view = null!; public AudioClip[] clips = []; public SceneObject main_camera = null!; public TurnSymbol turn_symbol = null!; }
