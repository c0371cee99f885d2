using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Trestlan.Platform;

/// <summary>
/// Base of everything attached to a scene object. Override only the moments you need:
/// the engine calls a per-frame method only for types that override it.
/// Order for a loaded scene: every component is created (Awake, OnEnable) before any starts;
/// Start runs once before the first frame; a disabled component gets no frames.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, Hooks> s_hookCache = new();
    private bool _enabled = true;

    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int GuiSlot = -1;

    public SceneObject Object { get; private set; } = null!;

    public Engine Engine => Object.Engine;

    public Transform Transform => Object.Transform;

    public string Name => Object.Name;

    public string Tag => Object.Tag;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
            {
                return;
            }

            _enabled = value;
            (this as MeshRenderer)?.ReportChange();
            if (Object.ActiveInHierarchy)
            {
                Engine.ComponentEnabledChanged(this, value);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool Live { get; set; }

    internal bool PendingStart { get; set; }

    /// <summary>Set once a routine was started, so destroying the many components that never ran one skips the search.</summary>
    internal bool HadRoutines { get; set; }

    internal Hooks Overrides { get; private set; }

    internal void Attach(SceneObject owner)
    {
        Object = owner;
        Overrides = s_hookCache.GetOrAdd(GetType(), static t => HooksExtensions.For(t));
    }

    /// <summary>Created: when its scene is loaded (after every object of the scene exists) or when added.</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Once per physics step, before the trigger pass.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>The immediate-mode GUI pass; draw with <see cref="Engine.Gui"/>.</summary>
    protected internal virtual void OnGUI()
    {
    }

    /// <summary>Starts a resumable routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Routines.Start(this, body);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822",
        Justification = "Part of the component API beside StartRoutine; callers stop their own routines.")]
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine"/> does, on a routine object used again once this run has ended, so
    /// the start allocates nothing. The handle reaches this run only.
    /// </summary>
    public RoutineHandle StartPooledRoutine(IEnumerator body) => Engine.Routines.StartPooled(this, body);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822",
        Justification = "Part of the component API beside StartPooledRoutine; callers stop their own routines.")]
    public void StopRoutine(RoutineHandle routine) => routine.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(Action action, float seconds) => Engine.Routines.Invoke(this, action, seconds);

    public void CancelInvoke() => Engine.Routines.CancelInvokes(this);

    public T? GetComponent<T>()
        where T : class => Object.GetComponent<T>();

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => Object.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on '{Object?.Name}'";

    [Flags]
    internal enum Hooks
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
        Gui = 8,
        Trigger = 16,
    }
}

internal static class HooksExtensions
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    internal static Component.Hooks For(Type type)
    {
        var h = Component.Hooks.None;
        if (type.Declares("Update"))
        {
            h |= Component.Hooks.Update;
        }

        if (type.Declares("LateUpdate"))
        {
            h |= Component.Hooks.LateUpdate;
        }

        if (type.Declares("FixedUpdate"))
        {
            h |= Component.Hooks.FixedUpdate;
        }

        if (type.Declares("OnGUI"))
        {
            h |= Component.Hooks.Gui;
        }

        if (type.Declares("OnTriggerEnter") || type.Declares("OnTriggerStay") || type.Declares("OnTriggerExit"))
        {
            h |= Component.Hooks.Trigger;
        }

        return h;
    }

    // Looks at every method of the name, so an unrelated overload (Update(float)) neither hides
    // an override nor throws an ambiguity error.
    internal static bool Declares(this Type type, string method)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Component))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
