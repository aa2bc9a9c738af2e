/*
 * Carries a behaviour through its life on a GameObject: Attach, Activate, any number of enable and
 * disable changes, then DestroyNow. The Enabled setter, Activate, Deactivate and DestroyNow all
 * switch state through EnableNow and DisableNow, which set the flag and tell the runtime before
 * the subclass callback runs. These lifecycle callbacks go through Runtime.Invoke. CallbackSet
 * finds by reflection which scheduled callbacks a type overrides, and the answer is cached per
 * type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. Override the lifecycle callbacks you need; the runtime only
/// schedules per-frame callbacks a type actually overrides, so idle components cost nothing per frame.
/// </summary>
public abstract class Component
{
    /// <summary>
    /// Shared by all components, so the reflection is not repeated for every instance. Should two
    /// threads compute the same type at once, both get equal records.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, CallbackSet> _callbackSets = new();
    private bool _enabled = true;
    private GameObject? _gameObject;

    /// <summary>
    /// Transform, Runtime, Time, Input and Name all read through this, so using them in a subclass
    /// constructor throws; Awake is the first callback where they work.
    /// </summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform Transform => GameObject.Transform;

    public Runtime Runtime => GameObject.Runtime;

    public Time Time => GameObject.Runtime.Time;

    public Input Input => GameObject.Runtime.Input;

    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            // Here only the flag is stored; Activate reads it later and runs the enable step when
            // the object becomes active.
            if (_gameObject is null || !GameObject.ActiveInHierarchy || IsDestroyed)
            {
                return;
            }

            if (value)
            {
                EnableNow();
            }
            else
            {
                DisableNow();
            }
        }
    }

    /// <summary>
    /// IsAwake is set just before Awake is called, so this can already be true inside Awake, and
    /// coroutines can be started there.
    /// </summary>
    public bool IsActiveAndEnabled => _enabled && IsAwake && !IsDestroyed && _gameObject is not null && GameObject.ActiveInHierarchy;

    public bool IsDestroyed { get; private set; }

    internal bool IsAwake { get; private set; }

    internal bool IsStarted { get; set; }

    /// <summary>
    /// True from the enable step until the matching disable step. Deactivate and DestroyNow test it
    /// so that OnDisable does not run for a component that was never enabled.
    /// </summary>
    internal bool IsEnabledCallbackDone { get; private set; }

    internal CallbackSet Callbacks => _callbackSets.GetOrAdd(GetType(), CallbackSet.For);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a step routine owned by this component; it stops when the component is disabled or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"Coroutine couldn't be started because '{Name}' is inactive");
        }

        return Runtime.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null)
        {
            Runtime.Coroutines.Stop(coroutine);
        }
    }

    public void StopAllCoroutines()
    {
        // Reading Runtime would throw on an unattached component.
        if (_gameObject is not null)
        {
            Runtime.Coroutines.StopAll(this);
        }
    }

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => Runtime.QueueDestroy(this);

    /// <summary>
    /// Runs once, on the first activation, even if Enabled is false.
    /// </summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>
    /// Called only if Awake has run. IsDestroyed is already true, but GameObject can still be used.
    /// </summary>
    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    // The frame loop calls the protected callbacks through these, so subclasses override them as plain `protected`.
    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void CallApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallApplicationQuit() => OnApplicationQuit();

    internal GameObject? AttachedTo => _gameObject;

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal void Activate()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!IsAwake)
        {
            // Set before the call, so an Activate triggered from within Awake does not run Awake
            // again.
            IsAwake = true;
            Runtime.Invoke(this, static c => c.CallAwake());
            // Awake may have destroyed this component or deactivated its object, in which case
            // enabling must not follow.
            if (IsDestroyed || !GameObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (_enabled)
        {
            EnableNow();
        }
    }

    /// <summary>
    /// Leaves _enabled untouched, so a later Activate restores the state the user chose.
    /// </summary>
    internal void Deactivate()
    {
        if (_enabled && IsEnabledCallbackDone)
        {
            DisableNow();
        }
    }

    /// <summary>
    /// The order matters: OnDisable runs while the component still counts as alive, then
    /// IsDestroyed is set so a nested call returns at once, then OnDestroy runs, and only
    /// afterwards do the runtime and the GameObject let go. When wasActive is false, OnDisable is
    /// skipped.
    /// </summary>
    internal void DestroyNow(bool wasActive)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (wasActive && _enabled && IsEnabledCallbackDone)
        {
            DisableNow();
        }

        IsDestroyed = true;
        if (IsAwake)
        {
            Runtime.Invoke(this, static c => c.CallOnDestroy());
        }

        Runtime.OnComponentDestroyed(this);
        GameObject.RemoveComponent(this);
    }

    private void EnableNow()
    {
        // Set before OnEnable because that callback may set Enabled to false: the nested
        // DisableNow then has the last word and the flag ends false.
        IsEnabledCallbackDone = true;
        Runtime.OnComponentEnabled(this);
        Runtime.Invoke(this, static c => c.CallOnEnable());
    }

    private void DisableNow()
    {
        IsEnabledCallbackDone = false;
        Runtime.OnComponentDisabled(this);
        Runtime.Invoke(this, static c => c.CallOnDisable());
    }

    /// <summary>Which per-frame callbacks a component type overrides.</summary>
    internal sealed record CallbackSet(bool Update, bool FixedUpdate, bool LateUpdate, bool Start)
    {
        public static CallbackSet For(Type type) => new(
            Overrides(type, nameof(Update)),
            Overrides(type, nameof(FixedUpdate)),
            Overrides(type, nameof(LateUpdate)),
            Overrides(type, nameof(Start)));

        /// <summary>
        /// Looks up the parameterless method and accepts it only if it goes back to the virtual
        /// declared in Component and is implemented further down. An override inherited from an
        /// intermediate class therefore counts, while an unrelated method hiding the name with new
        /// does not.
        /// </summary>
        private static bool Overrides(Type type, string name)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
        }
    }
}
