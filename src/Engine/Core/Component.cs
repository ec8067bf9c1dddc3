namespace PlushWorks.Engine;

public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    /// <summary>When the world took this component in; type queries answer in this order.</summary>
    [NonCopied] internal long _addOrder;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        // Interface objects get their layout cache as they are made, not on the frame they first show.
        if (this is UI.RectTransform or UI.Graphic) go._uiParts ??= new UI.UiParts();
    }

    /// <summary>
    /// Throws until Attach has run, so a component's constructor cannot reach its object.
    /// </summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    /// <summary>The world of this component's object (see <see cref="GameObject.World"/>).</summary>
    public Runtime World => GameObject.World;

    /// <summary>The world of this component's object, or null while it is unattached or on a template.</summary>
    internal Runtime? WorldOrNull => _gameObject?._world;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    internal virtual void DestroyNow(bool fromObject = false)
    {
        if (_destroyed) return;
        if (this is Transform && !fromObject) { GameObject.DestroyNow(); return; }
        if (this is Behaviour b) b.RunDestroyed(fromObject);
        _destroyed = true;
        if (!fromObject) _gameObject?.RemoveComponent(this);
        _gameObject?._world?.OnComponentRemoved(this);
    }
}
