using System.Collections;

namespace Candlelit.Engine;

/// <summary>
/// A piece of behaviour or data on a scene object. The engine calls the lifecycle handlers
/// a class overrides (detected once per type): Awake on first activation, OnEnable, Start
/// before the first Update, Update every frame, OnDisable, OnDestroy, and trigger handlers.
/// </summary>
public abstract class Component
{
    internal virtual bool EnabledSelf => true;
    internal bool awoken, started, destroyed, tornDown, startQueued;
    internal int updateSlot = -1;
    internal HandlerSet handlers = null!;

    public SceneObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Scene.Runtime;
    public GameTime Time => Runtime.Time;
    public Log Log => Runtime.Log;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>True once Destroy was called on the component or its object; it receives no further handlers.</summary>
    public bool IsDestroyed => destroyed || GameObject.IsDestroyed;

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Whether the engine should deliver handlers: enabled, on an active object, not destroyed.</summary>
    public virtual bool IsActiveAndEnabled => !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a timed routine owned by this component's object; it runs to its first yield now.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);
    /// <summary>Starts a routine whose body is reused after it ends (see <see cref="IPooledRoutine"/>).</summary>
    public void StartPooledRoutine(IPooledRoutine routine) => Runtime.Routines.StartPooled(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) Runtime.Routines.Stop(routine); }
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    public override string ToString() => $"{GameObject?.Path ?? "?"} ({GetType().Name})";
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Enabled behaviours get Update; toggling calls OnEnable/OnDisable while the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObject != null && awoken && GameObject.ActiveInHierarchy && !IsDestroyed)
            {
                if (value) Runtime.Lifecycle.Enable(this);
                else Runtime.Lifecycle.Disable(this);
            }
        }
    }

    public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;

    internal void SetEnabledSilently(bool value) => enabled = value;

    internal override bool EnabledSelf => enabled;
}
