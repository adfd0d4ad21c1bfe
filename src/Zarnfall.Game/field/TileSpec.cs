using System.Numerics;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Field;

/// <summary>Describes a tile shape: its name, template and size in slots.</summary>
public struct TileSpec
{
    public string name;
    public ObjectTemplate? template;
    public Vector2 size;
}
