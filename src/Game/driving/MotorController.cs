using Trestlan.Platform;

namespace Trestlan.Game;

// Stand-in until the real component lands; holds only what other components already reference.
public class MotorController : SplineFollower { }
