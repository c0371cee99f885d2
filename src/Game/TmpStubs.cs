/*
 * Declares component types that mostly only hold data and references to one another; the
 * GameManager methods do nothing, and only VehicleManager acts, when it awakes.
 */
using Trestlan.Platform;
namespace Trestlan.Game;
public class GameManager : Component { public UiText instructions = null!; public SceneObject help_dialogue = null!; public SceneObject[] levels = []; public void Instructions(int v) {} public void controlActiveDeactive(bool v, int i) {} public void ActivePanel(int i) {} }
/// <summary>
/// The static fields are shared by all instances and outlive them, so a value set in one scene
/// carries into the next until reassigned.
/// </summary>
public class VehicleControls : Component { public static float move_speed; public static bool brake; public static bool civilian_move;
 public GameManager manager = null!; public PassengerHandling passenger_manager = null!; public CameraControl camera_view = null!; public AudioClip[] clips = []; public SceneObject main_camera = null!; public TurnSymbol turn_symbol = null!; }
public class TimeSystem : Component { public float time; }
/// <summary>
/// The stored number indexes buses directly: an unwritten key reads as 0 and activates buses[0].
/// Fill the array before Awake, since an index past its end throws.
/// </summary>
public class VehicleManager : Component { public SceneObject[] buses = []; public float[] positions = new float[10]; protected override void Awake() => buses[Engine.Store.GetInt("Bus")].SetActive(true); }
public class MotorController : SplineFollower { }
public class CollisionDetection : Component { }
public class CameraShake : Component { public Transform? camTransform; public float shakeDuration; }
