using System.Numerics;

namespace Engine.Core;

/// <summary>
/// An object in a scene: a name, tag, layer, active flag, a transform and components. New objects are roots of
/// the active scene until parented. Created inside a construction scope (a template or scene builder), their
/// components are created and enabled when the scope closes; otherwise at once.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    internal bool _activeInHierarchy = true;
    internal bool _constructed;
    internal Scene? _scene;
    private string _tag = "Untagged";
    private int _layer;

    public SceneObject(string name = "Object")
    {
        this.name = name;
        transform = new Transform(this);
        Lifecycle.Register(this);
    }

    /// <summary>Creates an object with a component of type <typeparamref name="T"/>.</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    public Transform transform { get; }
    /// <summary>The template this object was built from (its root only), or null.</summary>
    public Template? SourceTemplate { get; internal set; }
    public SceneObject gameObject => this;
    public Scene? Scene => _scene;

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="layer"/> changes (the physics bridge refreshes its filters).</summary>
    public static event Action<SceneObject>? LayerChanged;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !IsDestroyed;

    public bool CompareTag(string t) => _tag == t;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Lifecycle.PropagateActive(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object '{name}'.");
        c._owner = this;
        c.name = name;
        _components.Add(c);
        ComponentsVersion++;
        Lifecycle.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var tr = transform;
        for (int i = 0; i < tr.childCount; i++)
        {
            var r = tr.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
        var tr = transform;
        for (int i = 0; i < tr.childCount; i++) tr.GetChild(i).gameObject.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Creates a child object at a local position.</summary>
    public SceneObject CreateChild(string childName, Vector3 localPosition = default)
    {
        var o = new SceneObject(childName);
        o.transform.SetParent(transform, false);
        o.transform.localPosition = localPosition;
        return o;
    }

    /// <summary>First object with this name in the loaded scenes (active objects only), or null.</summary>
    public static SceneObject? Find(string objectName) => Lifecycle.FindByName(objectName);

    /// <summary>First active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string t) => Lifecycle.FindByTag(t);

    /// <summary>The first live, enabled component of type <typeparamref name="T"/> in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Lifecycle.FindComponent<T>(includeInactive);

    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class => Lifecycle.FindComponents(results, includeInactive);

    internal void RemoveComponentEntry(Component c)
    {
        if (_components.Remove(c)) ComponentsVersion++;
    }

    /// <summary>Counts every component added to or taken off any object, so what is worked out from objects' components can be kept until it changes.</summary>
    internal static int ComponentsVersion { get; private set; }

    internal void OnParentChanged(Transform? oldParent)
    {
        if (transform.parent == null) SceneManager.AddRoot(this);
        else if (oldParent == null) SceneManager.RemoveRoot(this);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        if (wasActive != ComputeActiveInHierarchy()) Lifecycle.PropagateActive(this);
    }

    internal bool ComputeActiveInHierarchy()
        => _activeSelf && (transform.parent == null || transform.parent.gameObject._activeInHierarchy);
}
