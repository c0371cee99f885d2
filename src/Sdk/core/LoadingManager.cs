using System.Collections;
using System.Globalization;
using Trestlan.Platform;

namespace QORA;

/// <summary>
/// Drives a loading pop-up: the bar fills over the maximum time, or runs to the end in 0.2 s once every
/// condition is met. At 100 the pop-up closes, two screen-view events go out and the done callbacks get the flags.
/// </summary>
public sealed class LoadingManager : Singleton<LoadingManager>
{
    /// <summary>The value that marks a forced stop.</summary>
    public const float StopTime = 0.2f;

    private const float PollSeconds = 0.5f;
    private const float SelfDoneExtraSeconds = 1.5f;

    /// <summary>Only for authoring previews: show the pop-up while editing.</summary>
    public bool _isUseLoading = true;

    public float _maxTimeLoading;

    public int _numberCondition;

    public readonly List<bool> _conditionDone = new();

    public SceneObject? _loadingPopUp;

    /// <summary>The progress bar; its range must be 0 to 100.</summary>
    public UiSlider? _loading;

    public UiText? _loadingText;

    public UiText? _versionText;

    private readonly List<Action<List<bool>>?> _onDone = new();
    private float _loadingMaxvalue;
    private bool _isLoadingStart;

    public bool IsLoadingStart => _isLoadingStart;

    public float LoadingMaxValue => _loadingMaxvalue;

    protected override void Start()
    {
        if (_versionText != null)
        {
            _versionText.Text = "Version <color=red>" + Engine.App.Version + "</color>";
        }

        UpdateText();
    }

    protected override void Update()
    {
        if (_loading == null)
        {
            return;
        }

        // With no maximum time set, 0 × dt / 0 would be no number, which the bar takes as its minimum: stand still instead.
        float step = _loadingMaxvalue * Engine.Time.DeltaTime / _maxTimeLoading;
        if (!float.IsNaN(step))
        {
            _loading.Value = _loading.Value + step;
        }

        UpdateText();
    }

    public LoadingManager SetMaxTimeLoading(float maxTime)
    {
        _maxTimeLoading = maxTime;
        return this;
    }

    public LoadingManager Init(Action<List<bool>>? onDone = null)
    {
        if (_maxTimeLoading == StopTime)
        {
            Engine.Log.Info(
                ServiceStatics.Tag + "==><color=yellow>Your time loading is to fast! You should call SetMaxTimeLoading first!</color><==");
        }

        _conditionDone.Clear();
        for (int i = 0; i < _numberCondition; i++)
        {
            _conditionDone.Add(false);
        }

        _onDone.Clear();
        _onDone.Add(onDone);
        if (_loading != null)
        {
            _loadingMaxvalue = _loading.MaxValue;
            _loading.Value = 0;

            // Off first, so an Init during a running loading still listens once.
            StopListening();
            _loading.ValueChanged += OnLoadingValueChanged;
        }

        UpdateText();
        _loadingPopUp?.SetActive(true);
        _isLoadingStart = true;
        return this;
    }

    public LoadingManager Init(int numberCondition, Action<List<bool>>? onDone = null)
    {
        _numberCondition = numberCondition;
        return Init(onDone);
    }

    public LoadingManager AddOnDoneLoading(Action<List<bool>>? callback)
    {
        if (_loading != null && _loading.Value >= 99f)
        {
            if (callback != null)
            {
                try
                {
                    callback(_conditionDone);
                }
                catch (Exception e)
                {
                    Engine.Log.Error(ServiceStatics.Tag + "==> callback ondone loading error: " + e + " <==");
                }
            }

            return this;
        }

        _onDone.Add(callback);
        return this;
    }

    public LoadingManager DoneCondition(int id)
    {
        waitToSetDoneCondition(id);
        return this;
    }

    public LoadingManager DoneConditionSelf(int id, Func<bool> predicate)
    {
        waitSelfDoneCondition(id, predicate);
        return this;
    }

    public void StopLoading()
    {
        if (_maxTimeLoading == StopTime)
        {
            return;
        }

        Engine.Log.Info(ServiceStatics.Tag + "==> <color=red>Force stop loading!</color> <==");
        _loadingMaxvalue = _loading == null ? 0 : _loading.MaxValue - _loading.Value;
        _maxTimeLoading = StopTime;
    }

    /// <summary>The routine behind <see cref="DoneCondition"/>: waits for a loading to run, then marks the flag.</summary>
    public Routine? waitToSetDoneCondition(int id) => Run(WaitToSetDoneCondition(id));

    /// <summary>The routine behind <see cref="DoneConditionSelf"/>: polls the predicate every 500 ms.</summary>
    public Routine? waitSelfDoneCondition(int id, Func<bool> predicate) => Run(WaitSelfDoneCondition(id, predicate));

    private Routine? Run(IEnumerator body) => IsActiveAndEnabled ? StartRoutine(body) : null;

    private IEnumerator WaitToSetDoneCondition(int id)
    {
        while (!_isLoadingStart)
        {
            yield return new WaitRealSeconds(PollSeconds);
        }

        if (id < 0 || id >= _conditionDone.Count)
        {
            Engine.Log.Error(ServiceStatics.Tag + "==> ID condition not exist, check number of conditon on inspector! <==");
            yield break;
        }

        if (_loading != null && _loading.Value >= 99f)
        {
            Engine.Log.Warning(ServiceStatics.Tag + "==> Loading already stop, maybe check your game flow! <==");
            yield break;
        }

        _conditionDone[id] = true;
        if (!_conditionDone.Contains(false))
        {
            Engine.Log.Info(ServiceStatics.Tag + "==> All condition is done! stop loading! <==");
            StopLoading();
        }
    }

    private IEnumerator WaitSelfDoneCondition(int id, Func<bool> predicate)
    {
        do
        {
            yield return new WaitRealSeconds(PollSeconds);
        }
        while (!predicate());

        yield return new WaitRealSeconds(SelfDoneExtraSeconds);
        waitToSetDoneCondition(id);
    }

    private void OnLoadingValueChanged(float value)
    {
        if (value != 100f)
        {
            return;
        }

        Engine.Log.Info(ServiceStatics.Tag + "==>Loading Done!<==");
        _loadingPopUp?.SetActive(false);
        _isLoadingStart = false;

        // Completion is reported once per Init. The listener goes before the callbacks run, and they run from a
        // copy: a callback that starts the next loading must keep that loading's listener and callbacks.
        StopListening();
        var callbacks = _onDone.ToArray();
        try
        {
            var analytics = Singleton<AnalyticsManager>.Instant!;
            analytics.LogEventWithParameterAsync("screen_view_data", new Dictionary<string, object?> { ["id_screen"] = "loading_end" });
            analytics.LogEventWithParameterAsync("screen_view_data", new Dictionary<string, object?> { ["id_screen"] = "lobby_start" });
            for (int i = 0; i < callbacks.Length; i++)
            {
                callbacks[i]?.Invoke(_conditionDone);
            }
        }
        catch (Exception e)
        {
            Engine.Log.Error(ServiceStatics.Tag + "==> callback ondone loading error: " + e + " <==");
        }
    }

    private void StopListening()
    {
        if (_loading != null)
        {
            _loading.ValueChanged -= OnLoadingValueChanged;
        }
    }

    /// <summary>Formats the percentage into a buffer and builds a new string only when the characters change.</summary>
    private void UpdateText()
    {
        if (_loadingText == null || _loading == null)
        {
            return;
        }

        Span<char> buffer = stackalloc char[48];
        if (!_loading.Value.TryFormat(buffer, out int written, "0.0", CultureInfo.CurrentCulture) || written >= buffer.Length)
        {
            _loadingText.Text = string.Format(CultureInfo.CurrentCulture, "{0:0.0}%", _loading.Value);
            return;
        }

        buffer[written++] = '%';
        var shown = buffer[..written];
        if (!shown.SequenceEqual(_loadingText.Text))
        {
            _loadingText.Text = new string(shown);
        }
    }
}
