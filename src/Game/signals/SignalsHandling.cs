using System.Collections;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// One junction's lights: an endless cycle over its poles, one green at a time with a one-second yellow
/// between greens. The green pole's stop-line trigger is pushed away every frame of its green and put back
/// at its stop line when the green ends. The cycle never looks at the bus.
/// </summary>
public class SignalsHandling : Component
{
    public const int GreenLamp = 0;
    public const int RedLamp = 1;
    public const int YellowLamp = 2;
    public const int StopLine = 3;
    public const int FirstPoleExtra = 5;

    /// <summary>How far the green pole's stop-line trigger moves each frame (not scaled by time).</summary>
    public const float PushPerFrame = 20f;

    /// <summary>The signal poles in cycle order.</summary>
    public SceneObject[] poles = [];

    /// <summary>Lamp materials: 0 green lit, 1 green dark, 2 red lit, 3 red dark, 4 yellow lit, 5 yellow dark.</summary>
    public LampMaterial[] signals_materials = [];

    /// <summary>Where each pole's stop-line trigger stands while that pole is not green.</summary>
    public SceneObject[] trigger_position = [];

    private static readonly WaitSeconds s_yellow = new(1f);
    private static readonly WaitSeconds s_shortGreen = new(3f);
    private static readonly WaitSeconds s_longGreen = new(5f);

    private int green_index;
    private bool check;

    /// <summary>The pole that is green now, or whose green comes next during a yellow.</summary>
    internal int GreenIndex => green_index;

    /// <summary>True during a green phase.</summary>
    internal bool Check => check;

    /// <summary>Seconds of green pole <paramref name="index"/> gets.</summary>
    public static float GreenSeconds(int index) => index == 2 ? 3f : 5f;

    protected override void Start() => StartRoutine(yellowWait());

    protected override void Update()
    {
        if (check)
        {
            var t = poles[green_index].GetChild(StopLine).Transform;
            t.Position += t.Forward * PushPerFrame;
        }
    }

    // The yellow step and the green wait alternate in one routine, so the cycle allocates nothing after it starts.
    private IEnumerator yellowWait()
    {
        while (true)
        {
            check = false;
            var outgoing = poles[green_index];
            SetLamp(outgoing, GreenLamp, 1);
            SetLamp(outgoing, YellowLamp, 4);
            outgoing.GetChild(StopLine).Transform.Position = trigger_position[green_index].Transform.Position;
            green_index++;
            if (green_index == poles.Length)
            {
                green_index = 0;
            }

            var incoming = poles[green_index];
            SetLamp(incoming, RedLamp, 3);
            SetLamp(incoming, YellowLamp, 4);
            yield return s_yellow;

            if (poles[0].ChildCount > FirstPoleExtra)
            {
                poles[0].GetChild(FirstPoleExtra).SetActive(green_index != 0);
            }

            for (int i = 0; i < poles.Length; i++)
            {
                if (i == green_index)
                {
                    SetLamp(poles[i], GreenLamp, 0);
                    SetLamp(poles[i], RedLamp, 3);
                    check = true;

                    // The first push of the green, now: this frame's updates have run, and the physics step of the
                    // next frame would otherwise still find the line in place under a green lamp.
                    var t = poles[i].GetChild(StopLine).Transform;
                    t.Position += t.Forward * PushPerFrame;
                }
                else
                {
                    SetLamp(poles[i], RedLamp, 2);
                }

                SetLamp(poles[i], YellowLamp, 5);
            }

            // The green phase: 3 s for pole 2, 5 s for the others, then the next yellow step.
            yield return green_index == 2 ? s_shortGreen : s_longGreen;
        }
    }

    private void SetLamp(SceneObject pole, int lamp, int material)
    {
        var m = signals_materials[material];
        var o = pole.GetChild(lamp);
        o.GetComponent<MeshRenderer>()!.Color = m.Color;
        if (o.ChildCount > 0)
        {
            o.GetChild(0).SetActive(m.Lit);
        }
    }
}
