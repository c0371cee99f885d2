using Trestlan.Platform;

namespace Trestlan.Game;

// Stand-in until the real component lands; holds only what other components already reference.
public class VehicleControls : Component { public static float move_speed; public static bool brake; public static bool civilian_move; public GameManager manager = null!; public PassengerHandling passenger_manager = null!; public CameraControl camera_view = null!; public AudioClip[] clips = []; public SceneObject main_camera = null!; public TurnSymbol turn_symbol = null!; public UiScrollbar gear = null!; public UiScrollbar speed = null!; public UiScrollbar steer = null!; public UiImage speed_image_position = null!; public Sprite[] speed_sprites = []; public Sprite[] gear_sprites = []; public UiText speed_text = null!; public void SteerUp() { } public void GearUp() { } public void Door_open(SceneObject button) { } public void Door_close(SceneObject button) { } public void CameraViewHandling() { } }
