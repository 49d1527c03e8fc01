using System.Numerics;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Objects;

/// <summary>
/// A recipe in code that builds an object tree. Each instance's root is named after the template with
/// "(Clone)" appended; the whole tree is built before any of its components wakes.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null) => Instantiate(parent, null, null);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => Instantiate(parent, position, rotation);

    private GameObject Instantiate(Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var engine = Engine.Require();
        engine.BeginBatch();
        GameObject root;
        try
        {
            root = new GameObject(Name + "(Clone)");
            if (parent != null)
                root.Transform.SetParent(parent, keepWorldPlacement: false);
            _build(root);
            if (position is { } p)
                root.Transform.Position = p;
            if (rotation is { } r)
                root.Transform.Rotation = r;
        }
        finally
        {
            engine.EndBatch();
        }
        return root;
    }
}
