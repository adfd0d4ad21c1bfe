using System.Numerics;
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Runtime.Objects;

/// <summary>
/// A reusable object builder. Each copy is built fresh and independent; Awake/OnEnable of its
/// components run only after the whole copy (children included) exists and is placed.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<GameObject> _build;

    public ObjectTemplate(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null) => Build(parent, null, null);

    /// <summary>Builds a copy at a world position and rotation, optionally under a parent.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
        => Build(parent, position, rotation);

    private GameObject Build(Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var objects = RuntimeContext.Current.Objects;
        objects.BeginBuild();
        try
        {
            var go = new GameObject(Name);
            _build(go);
            if (parent is not null)
            {
                go.Transform.SetParent(parent, false);
            }
            if (position is Vector3 p)
            {
                go.Transform.Position = p;
            }
            if (rotation is Quaternion r)
            {
                go.Transform.Rotation = r;
            }
            return go;
        }
        finally
        {
            objects.EndBuild();
        }
    }
}
