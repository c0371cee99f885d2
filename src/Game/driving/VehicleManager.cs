using Trestlan.Platform;

namespace Trestlan.Game;

// Stand-in until the real component lands; holds only what other components already reference.
public class VehicleManager : Component { public SceneObject[] buses = []; public float[] positions = new float[10]; protected override void Awake() => buses[Engine.Store.GetInt("Bus")].SetActive(true); }
