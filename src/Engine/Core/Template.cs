using System.Numerics;

namespace Engine.Core;

/// <summary>
/// A named builder of an object tree (what an editor calls a prefab). Instantiating runs the builder inside a
/// construction scope, so fields can be set on components before creation and enable run.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(Transform? parent = null)
    {
        SceneObject root;
        using (Lifecycle.BeginConstruction())
        {
            root = new SceneObject(Name) { SourceTemplate = this };
            if (parent != null) root.transform.SetParent(parent, false);
            _build(root);
        }
        return root;
    }

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        SceneObject root;
        using (Lifecycle.BeginConstruction())
        {
            root = new SceneObject(Name) { SourceTemplate = this };
            if (parent != null) root.transform.SetParent(parent, false);
            _build(root);
            root.transform.SetPositionAndRotation(position, rotation);
        }
        return root;
    }

    public override string ToString() => $"Template {Name}";
}
