using Trestlan.Platform;

namespace Trestlan.Game;

// Stand-in until the real component lands; holds only what other components already reference.
public class GameManager : Component { public UiText instructions = null!; public SceneObject help_dialogue = null!; public SceneObject[] levels = []; public void Instructions(int v) { } public void controlActiveDeactive(bool v, int i) { } public void ActivePanel(int i) { } public void ActiveLevelFailCondition(int index) { } public void ControlsHandling(string name) { } }
