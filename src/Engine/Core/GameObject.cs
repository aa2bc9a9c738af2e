/*
 * Holds an object's components and turns changes of its own flag, its parent or its lifetime into
 * Activate, Deactivate and DestroyNow calls on them. SetActive and OnParentChanged both end in
 * PropagateActivation, which compares the effective state before and after and walks down the
 * children only when it differs. Destroy merely queues the object with the runtime, which calls
 * DestroyNow later in the frame. Lists are copied before callbacks run, since a callback may
 * change them.
 */
namespace Engine;

/// <summary>A named scene object: a transform, an active flag and a list of components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal GameObject(Runtime runtime, Scene scene, string name)
    {
        Runtime = runtime;
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Runtime Runtime { get; }

    public Scene Scene { get; internal set; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Computed on each read by climbing the parents, so one inactive ancestor makes the whole
    /// subtree inactive.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Set when the object is queued, so that repeated Destroy calls queue it once. IsDestroyed
    /// stays false until the queue is processed.
    /// </summary>
    internal bool DestroyPending { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a ready-made component; it is injected, then woken if the object is active.</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'");
        }

        if (component.AttachedTo is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.GameObject.Name}'");
        }

        // The order matters: the component is attached and injected before Activate can run its
        // callbacks. On an inactive object Activate waits until PropagateActivation sees the
        // object become active.
        component.Attach(this);
        _components.Add(component);
        Runtime.OnComponentAdded(component);
        if (ActiveInHierarchy)
        {
            component.Activate();
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            // Components are tested in the order they were added, and T may be an interface, so
            // the first live match wins.
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        // Depth first: a child's whole subtree is searched before its next sibling.
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active flags on the way up.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        // Must be read before the flag changes. Under an inactive parent both readings are false,
        // so only the flag is stored and no component is called.
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        PropagateActivation(wasActive);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => Runtime.QueueDestroy(this);

    public override string ToString() => Name;

    /// <summary>
    /// The caller passes the effective state from before the move, because the new parent is
    /// already in place here and the old state can no longer be computed.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        if (Transform.Parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            Scene.RemoveRoot(this);
            AdoptScene(Transform.Parent.GameObject.Scene);
        }

        PropagateActivation(wasActive);
    }

    private void AdoptScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.GameObject.AdoptScene(scene);
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Children go first, while this object still counts as active, so each child reads its
        // true state for its own components. The copy is needed because children leave the list as
        // they are destroyed.
        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.DestroyNow();
        }

        // Read before IsDestroyed is set, which would turn it false and hide from the components
        // that they were active.
        var wasActive = ActiveInHierarchy;
        foreach (var c in _components.ToArray())
        {
            c.DestroyNow(wasActive);
        }

        IsDestroyed = true;
        Transform.DetachFromParentForDestroy();
        Scene.RemoveRoot(this);
        Runtime.OnObjectDestroyed(this);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private void PropagateActivation(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        if (wasActive == isActive)
        {
            return;
        }

        if (isActive)
        {
            // A component added by one of these callbacks is not in the copy, but AddComponent
            // activates it itself because the object is already active.
            foreach (var c in _components.ToArray())
            {
                c.Activate();
            }
        }
        else
        {
            foreach (var c in _components.ToArray())
            {
                c.Deactivate();
            }
        }

        foreach (var child in Transform.Children.ToArray())
        {
            // A child with its own flag off stays as it was.
            if (child.GameObject._activeSelf)
            {
                // With its own flag on, the child had the same effective state as this object, so
                // wasActive holds for it too. It works out its new state afresh.
                child.GameObject.PropagateActivation(wasActive);
            }
        }
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        // Ends the search of the whole subtree, since nothing below an inactive object can be
        // active.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                result.Add(match);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(result, includeInactive);
        }
    }
}
