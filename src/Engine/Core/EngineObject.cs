namespace Engine.Core;

/// <summary>
/// Base of everything the scene owns or shares: scene objects, components and data assets.
/// Carries the name and the destroyed flag behind the alive test.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>Display name; data assets use it as their identity.</summary>
    public string name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment Destroy was called until the destroy is carried out.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>
    /// The alive test: false for null and for destroyed engine objects, also when the object is held through
    /// an interface reference. Any other non-null object counts as alive.
    /// </summary>
    public static bool Exists(object? x) => x switch
    {
        null => false,
        EngineObject e => !e.IsDestroyed,
        _ => true,
    };

    /// <summary>Destroys the object at the end of the current frame (disable, then destroy callbacks).</summary>
    public static void Destroy(EngineObject? obj) => Lifecycle.Destroy(obj, 0f);

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => Lifecycle.Destroy(obj, delaySeconds);

    /// <summary>Destroys the object now. For tests and tear-down; game code uses <see cref="Destroy(EngineObject?)"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Lifecycle.DestroyNow(obj);

    /// <summary>Keeps a root object (and its tree) alive across single-scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => SceneManager.MarkPersistent(obj);

    /// <summary>Builds the template's object tree, then runs creation and enable over it before returning.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    /// <summary>Instantiates the template at a world pose.</summary>
    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => template.Instantiate(position, rotation, parent);

    /// <summary>
    /// A copy of an object built from a template: the template is built again under <paramref name="parent"/>
    /// (keeping the original's local pose). Objects not built from a template cannot be copied (null, logged).
    /// </summary>
    public static SceneObject? Instantiate(SceneObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.SourceTemplate == null)
        {
            Log.Error($"'{original.name}' was not built from a template and cannot be copied.");
            return null;
        }
        var copy = original.SourceTemplate.Instantiate(parent);
        copy.transform.localPosition = original.transform.localPosition;
        copy.transform.localRotation = original.transform.localRotation;
        copy.transform.localScale = original.transform.localScale;
        return copy;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
