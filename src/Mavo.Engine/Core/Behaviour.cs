using System.Collections;
using System.Reflection;

namespace Mavo.Engine;

/// <summary>
/// The base of every controller and widget. Lifecycle: Awake → OnEnable → Start (before the first Update) →
/// Update (each frame while enabled and active) → OnDisable → OnDestroy.
/// Delayed calls keep running while the behaviour is disabled or its object inactive and die when it is destroyed;
/// routines stop when its object is deactivated or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool awoken;
    internal bool live;
    internal bool started;
    internal bool inUpdateList;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!awoken || destroyed || !gameObject.activeInHierarchy) return;
            if (value && !live) Lifecycle.Enable(this);
            else if (!value && live) Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled and on an active object (OnEnable has run and OnDisable has not).</summary>
    public bool isActiveAndEnabled => live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();

    internal override void ResetAfterClone()
    {
        awoken = false;
        live = false;
        started = false;
        inUpdateList = false;
        destroyQueued = false;
        destroyed = false;
    }

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> after <paramref name="time"/> seconds.</summary>
    public void Invoke(string methodName, float time) => Scheduler.AddCall(this, methodName, ResolveMethod(methodName), time, 0);

    /// <summary>Calls the method after <paramref name="time"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0) throw new ArgumentOutOfRangeException(nameof(repeatRate), "The repeat rate must be above zero.");
        Scheduler.AddCall(this, methodName, ResolveMethod(methodName), time, repeatRate);
    }

    public void CancelInvoke() => Scheduler.CancelCalls(this, null);

    public void CancelInvoke(string methodName) => Scheduler.CancelCalls(this, methodName);

    public bool IsInvoking() => Scheduler.HasCalls(this, null);

    public bool IsInvoking(string methodName) => Scheduler.HasCalls(this, methodName);

    /// <summary>
    /// Runs the routine at once up to its first yield; it then resumes between frames. On an inactive or destroyed
    /// object nothing runs: tests get an exception, the app a logged error and a routine that is already done.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (destroyed || destroyQueued || !gameObject.activeInHierarchy)
        {
            var message = $"A routine cannot start on '{gameObject.path}': the object is inactive or destroyed.";
            if (EngineLoop.RethrowExceptions) throw new InvalidOperationException(message);
            Debug.LogError(message);
            return Coroutine.Finished(this);
        }
        return Scheduler.StartRoutine(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.owner == this) routine.Stop();
    }

    public void StopAllCoroutines() => Scheduler.StopRoutines(this);

    private Action ResolveMethod(string methodName)
    {
        var method = FindMethod(GetType(), methodName)
            ?? throw new ArgumentException($"{GetType().Name} has no parameterless method '{methodName}'.", nameof(methodName));
        return (Action)method.CreateDelegate(typeof(Action), this);
    }

    private static MethodInfo? FindMethod(Type type, string methodName)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }
}
