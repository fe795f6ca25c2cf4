/*
 * Ties a component to its owning GameObject and forwards transform, name and the component
 * searches to it. Attach must run before these are used, except for name, which falls back to the
 * component's own value.
 */
namespace Mavo.Engine;

/// <summary>Something attached to a GameObject.</summary>
public abstract class Component : Object
{
    /// <summary>
    /// Only Attach writes this, and removal does not clear it, so a destroyed component can still
    /// reach its former owner.
    /// </summary>
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");

    public RectTransform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set
        {
            if (_gameObject != null) _gameObject.name = value;
            else base.name = value;
        }
    }

    /// <summary>
    /// Sets the link in one direction only; the caller adds the component to the owner's list.
    /// </summary>
    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called on a fresh clone so engine-owned runtime state starts clean.</summary>
    internal virtual void ResetAfterClone() { }
}
