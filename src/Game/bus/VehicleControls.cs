using System.Collections;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The player's bus: turns the throttle, gear and steering controls into the shared signed speed, plays the
/// engine, judges the turn zones, runs the doors at a station, cycles the camera views, and reacts to
/// derailments, crashes and red-light violations. Sits on "EventHandling".
/// </summary>
public class VehicleControls : Component
{
    /// <summary>Signed speed along the track in track units per second: 3 × throttle step × gear, or 0.</summary>
    public static float move_speed;

    /// <summary>The bus is held: parked at a station, doors open.</summary>
    public static bool brake;

    /// <summary>The doors are open and passengers may walk.</summary>
    public static bool civilian_move;

    /// <summary>Half-width of the speed band in which a turn can be confirmed (a readout of 168).</summary>
    public const float TurnBand = 21f;

    /// <summary>The readout for each throttle step: 8 × |3 × step| km/h, made once so a frame never formats.</summary>
    internal static readonly string[] ReadoutTexts = MakeReadouts();

    public PassengerHandling passenger_manager = null!;
    public CameraControl camera_view = null!;

    /// <summary>
    /// What the level manager and the level's sound must hear from the bus, raised where the bus used to call
    /// them, so the bus needs neither.
    /// </summary>
    public event Action<BusReport>? Reported;

    /// <summary>0: engine loop; 1: door sound.</summary>
    public AudioClip[] clips = [];

    /// <summary>The gameplay camera with its vehicle camera controller and <see cref="CameraShake"/>.</summary>
    public SceneObject main_camera = null!;

    public TurnSymbol turn_symbol = null!;

    /// <summary>The forward/reverse switch: 1 shows forward, 0 reverse.</summary>
    public UiScrollbar gear = null!;

    /// <summary>The throttle, 0..1.</summary>
    public UiScrollbar speed = null!;

    /// <summary>The steering: 0.5 centre, below left, above right.</summary>
    public UiScrollbar steer = null!;

    public UiImage speed_image_position = null!;

    /// <summary>Speedometer picture per throttle step 0..10.</summary>
    public Sprite[] speed_sprites = new Sprite[11];

    /// <summary>0: forward picture; 1: reverse picture, shown on the gear control's own image.</summary>
    public Sprite[] gear_sprites = new Sprite[2];

    public UiText speed_text = null!;

    // Waits hold no state of their own (the routine does), so one of each serves every start.
    private static readonly WaitSeconds s_doorsClosed = new(1f);
    private static readonly WaitSeconds s_crashCalling = new(0.1f);
    private static readonly WaitSeconds s_fireDelay = new(0.05f);
    private static readonly WaitSeconds s_gameOverDelay = new(3f);

    // The bodies of wait(), waitCrashCalling() and waitGameOver(), made once and started again at every stop and crash.
    private readonly RoutineSteps _doorsClosing;
    private readonly RoutineSteps _crashCalling;
    private readonly RoutineSteps _gameOver;

    private SceneObject trestlan = null!;
    private AudioSource audio_source = null!;
    private SceneObject fire = null!;
    private SceneObject animations = null!;
    private int gear_value = 1;
    private bool check;
    private bool forward_left;
    private bool forward_right;
    private bool back_left;
    private bool back_right;
    private bool is_out_of_track;
    private int camera_view_index;
    private int count_bus_stop;
    private bool is_crash_calling;
    private bool is_crash;
    private bool is_signal_violate;

    internal int GearValue => gear_value;

    internal bool Check => check;

    internal bool ForwardLeft => forward_left;

    internal bool ForwardRight => forward_right;

    internal bool BackLeft => back_left;

    internal bool BackRight => back_right;

    internal bool IsOutOfTrack => is_out_of_track;

    internal int CameraViewIndex => camera_view_index;

    internal int CountBusStop => count_bus_stop;

    internal bool IsCrashCalling => is_crash_calling;

    internal bool IsCrash => is_crash;

    internal bool IsSignalViolate => is_signal_violate;

    internal SceneObject Bus => trestlan;

    internal AudioSource EngineSource => audio_source;

    /// <summary>The throttle step 0..10 (more only if the control lies).</summary>
    internal int ThrottleStep => (int)(speed.Value * 10f);

    /// <summary>Why the level is failing, once something has failed it; <see cref="FailureCause.None"/> before.</summary>
    public FailureCause failure_cause { get; private set; }

    // Steered the right way in a turn zone, but outside the speed band where steering confirms a turn.
    private bool _steeredOutOfBand;

    protected override void Start()
    {
        fire = Engine.FindWithTag("Fire")!;
        animations = Engine.FindWithTag("Animations")!;
        trestlan = Engine.FindWithTag("Bus")!;
        audio_source = trestlan.GetComponent<AudioSource>()!;
        civilian_move = false;
        move_speed = 0f;
        brake = false;
        gear.Value = 1f;
        gear_value = 1;
        count_bus_stop = 0;
        failure_cause = FailureCause.None;
        _steeredOutOfBand = false;
    }

    protected override void Update()
    {
        UpdateSpeed();
        UpdateEngineSound();
        UpdateTurnCheck();
        if (is_out_of_track)
        {
            Drift();
        }
    }

    private void UpdateSpeed()
    {
        if (brake)
        {
            // The bus stands while held, so the dial reads 0 rather than the speed it had on the way in.
            move_speed = 0f;
            ShowReadout(0);
            return;
        }

        int step = ThrottleStep;
        if (step > 10)
        {
            return;
        }

        move_speed = step * gear_value * 3;
        ShowReadout(step);
    }

    private void ShowReadout(int step)
    {
        speed_image_position.Sprite = speed_sprites[step];
        string readout = ReadoutTexts[step];
        if (!ReferenceEquals(speed_text.Text, readout))
        {
            speed_text.Text = readout;
        }
    }

    // The loop starts once when the bus sets off and then only changes volume and pitch; starting it again
    // every frame would restart the clip 60 times a second. Forward, the pitch rises with the throttle step.
    private void UpdateEngineSound()
    {
        if (move_speed == 0f)
        {
            if (audio_source.Clip != null)
            {
                audio_source.Stop();
                audio_source.Clip = null;
            }

            return;
        }

        if (!ReferenceEquals(audio_source.Clip, clips[0]) || !audio_source.IsPlaying)
        {
            audio_source.Clip = clips[0];
            audio_source.Loop = true;
            audio_source.Play();
        }

        if (move_speed > 0f)
        {
            audio_source.Volume = 0.5f * speed.Value;
            audio_source.Pitch = EnginePitch(ThrottleStep);
        }
        else
        {
            audio_source.Volume = speed.Value;
            audio_source.Pitch = 1.2f;
        }
    }

    /// <summary>The engine's pitch going forward at a throttle step: 0.75 at a crawl, 1 at step 6, 1.2 flat out.</summary>
    internal static float EnginePitch(int step) => 0.7f + 0.05f * Math.Clamp(step, 0, 10);

    private void UpdateTurnCheck()
    {
        bool inBand = move_speed >= -TurnBand && move_speed <= TurnBand;
        float s = steer.Value;
        bool left = s < 0.5f;
        bool right = s > 0.5f;
        bool leftZone = forward_left || back_left;
        bool rightZone = forward_right || back_right;
        if (!inBand)
        {
            if ((leftZone && left) || (rightZone && right))
            {
                _steeredOutOfBand = true;
            }

            return;
        }

        if (leftZone && left)
        {
            check = true;
        }
        else if (rightZone && right)
        {
            check = true;
        }
        else if (rightZone && left)
        {
            check = false;
        }
        else if (leftZone && right)
        {
            check = false;
        }
    }

    private void Drift()
    {
        var t = trestlan.Transform;
        float dt = Engine.Time.DeltaTime;
        if (move_speed > 0f)
        {
            t.Position += t.Forward * (move_speed * dt);
        }
        else if (move_speed < 0f)
        {
            t.Position -= t.Forward * (-move_speed * dt);
        }
    }

    // ---------- on-screen controls ----------

    /// <summary>Release of the steering control: back to the centre.</summary>
    public void SteerUp() => steer.Value = 0.5f;

    /// <summary>Release of the gear control: toggles the gear at a low throttle, and always snaps the switch to the gear.</summary>
    public void GearUp()
    {
        if (speed.Value < 0.3f)
        {
            gear_value = -gear_value;
            var image = gear.GetComponentInChildren<UiImage>();
            if (image != null)
            {
                image.Sprite = gear_value == -1 ? gear_sprites[1] : gear_sprites[0];
            }
        }

        gear.Value = gear_value == 1 ? 1f : 0f;
    }

    /// <summary>The open-doors button, which passes its own object.</summary>
    public void Door_open(SceneObject button)
    {
        audio_source.Volume = 1f;
        audio_source.PlayOneShot(clips[1]);
        brake = true;
        speed.Value = 0f;
        animations.GetComponent<Animation>()!.Play("Open");
        passenger_manager.DropSetting();
        camera_view.ParkingCamera();
        civilian_move = true;
        button.SetActive(false);
    }

    /// <summary>The close-doors button, which passes its own object: ends the stop.</summary>
    public void Door_close(SceneObject button)
    {
        audio_source.Volume = 1f;
        audio_source.PlayOneShot(clips[1]);
        brake = false;
        civilian_move = false;
        animations.GetComponent<Animation>()!.Play("Close");
        button.SetActive(false);
        passenger_manager.CheckLastStation();
        passenger_manager.PickPassenger();
        int n = count_bus_stop;
        count_bus_stop = n + 1;
        if (SkipsStation(n, LevelSelection.current_level))
        {
            camera_view.ParkingSkip();
            Reported?.Invoke(BusReport.StationSkipped);
        }

        StartPooledRoutine(wait());
    }

    /// <summary>Layouts whose route passes one station's view and announcements after stop <paramref name="n"/> (0-based).</summary>
    internal static bool SkipsStation(int n, int level) => TrackParts.SkipsStation(n, level);

    /// <summary>The camera button: dashboard, fixed view, next fixed view, follow camera.</summary>
    public void CameraViewHandling()
    {
        camera_view_index = camera_view_index + 1 > 3 ? 0 : camera_view_index + 1;
        switch (camera_view_index)
        {
            case 1:
                camera_view.DashboardView();
                break;
            case 2:
            case 3:
                camera_view.BusDifferentView();
                break;
            default:
                camera_view.BusCamera();
                break;
        }
    }

    /// <summary>A "Player" collider entered (<paramref name="value"/> true) or left a turn zone of tag index 0..3.</summary>
    public void turnHandling(bool value, int index)
    {
        float v = move_speed;
        if (v > 0f && index == 1)
        {
            forward_right = value;
            turn_symbol.symbolHandling(value, 1);
        }
        else if (v > 0f && index == 0)
        {
            forward_left = value;
            turn_symbol.symbolHandling(value, 0);
        }
        else if (v < 0f && index == 3)
        {
            back_right = value;
            turn_symbol.symbolHandling(value, 1);
        }
        else if (v < 0f && index == 2)
        {
            back_left = value;
            turn_symbol.symbolHandling(value, 0);
        }
        else if (v < 0f && index == 0 && forward_left)
        {
            forward_left = value;
            turn_symbol.symbolHandling(value, 0);
        }
        else if (v < 0f && index == 1 && forward_right)
        {
            forward_right = value;
            turn_symbol.symbolHandling(value, 1);
        }
        else if (v > 0f && index == 2 && back_left)
        {
            back_left = value;
            turn_symbol.symbolHandling(value, 0);
        }
        else if (v > 0f && index == 3 && back_right)
        {
            back_right = value;
            turn_symbol.symbolHandling(value, 1);
        }
    }

    // ---------- crashes and violations ----------

    /// <summary>A collider left a turn zone: judge the turn once per 0.1 s.</summary>
    public void Crash()
    {
        if (is_crash_calling)
        {
            return;
        }

        is_crash_calling = true;
        StartPooledRoutine(waitCrashCalling());
        bool steeredOutOfBand = _steeredOutOfBand;
        _steeredOutOfBand = false;
        if (check)
        {
            check = false;
            return;
        }

        if (((forward_left || forward_right) && move_speed > 0f) || ((back_left || back_right) && move_speed < 0f))
        {
            NoteFailure(steeredOutOfBand ? FailureCause.TooFastIntoTurn : FailureCause.TurnNotConfirmed);
            is_out_of_track = true;
            Reported?.Invoke(BusReport.ControlsOff);
            audio_source.Mute = true;
            RemoveMotor();
        }
    }

    /// <summary>The bus touched a crash volume: crash sound, shaking camera, fire, and the failed panel after 3.05 s.</summary>
    public void Stop()
    {
        NoteFailure(FailureCause.HitCrashVolume);
        trestlan.GetComponent<CrashEffects>()?.Play();
        is_out_of_track = false;
        audio_source.Mute = true;
        Reported?.Invoke(BusReport.CrashSound);
        if (HasMotor())
        {
            Reported?.Invoke(BusReport.ControlsOff);
            RemoveMotor();
        }

        main_camera.GetComponent<VehicleCamera>()!.Enabled = false;
        main_camera.GetComponent<CameraShake>()!.Enabled = true;
        StartPooledRoutine(waitGameOver());
    }

    /// <summary>A red light was run or a crossing bus touched: the level fails at once.</summary>
    public void signalViolate()
    {
        NoteFailure(FailureCause.RedLight);
        RemoveMotor();
        Reported?.Invoke(BusReport.FailedByRedLight);
    }

    public void CrashCheck() => is_crash = true;

    /// <summary>Keeps the first cause of a failure; later ones (the crash volume a derailed bus drifts into) add nothing.</summary>
    public void NoteFailure(FailureCause cause)
    {
        if (failure_cause == FailureCause.None)
        {
            failure_cause = cause;
        }
    }

    public void SignalCheck() => is_signal_violate = true;

    public VehicleControls()
    {
        _doorsClosing = new RoutineSteps(s_doorsClosed, DoorsClosed);
        _crashCalling = new RoutineSteps(s_crashCalling, () => is_crash_calling = false);
        _gameOver = new RoutineSteps(s_fireDelay, LightFire, s_gameOverDelay, () => Reported?.Invoke(BusReport.FailedByCrash));
    }

    /// <summary>After the doors have closed: the controls and the next station come back, seen from behind the bus.</summary>
    private RoutineSteps wait() => _doorsClosing.Again();

    private RoutineSteps waitCrashCalling() => _crashCalling.Again();

    /// <summary>The fire after 0.05 s, the failed report 3 s later.</summary>
    private RoutineSteps waitGameOver() => _gameOver.Again();

    private void DoorsClosed()
    {
        Reported?.Invoke(BusReport.ControlsOn);
        Reported?.Invoke(BusReport.StationDue);
        camera_view.BusCamera();
    }

    private void LightFire()
    {
        for (int i = 0; i < fire.ChildCount; i++)
        {
            fire.GetChild(i).SetActive(true);
        }
    }

    // A motor being removed is switched off first, so it does not carry the bus for the rest of the frame.
    private bool HasMotor() => trestlan.GetComponent<MotorController>() is { Enabled: true, IsDestroyed: false };

    private void RemoveMotor()
    {
        var motor = trestlan.GetComponent<MotorController>();
        if (motor is { Enabled: true, IsDestroyed: false })
        {
            motor.Enabled = false;
            Engine.Destroy(motor);
        }
    }

    private static string[] MakeReadouts()
    {
        var texts = new string[11];
        for (int step = 0; step < texts.Length; step++)
        {
            texts[step] = (8 * 3 * step).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
