using Zarnfall.Runtime.Common;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Colour settings shared by every renderer that uses it: change the material and all of them follow.
/// Colours are named properties; "_Color" and "_Tint" both multiply the drawn colour
/// (drawn = renderer colour × "_Color" × "_Tint"); other names are kept for game code to read.
/// </summary>
public sealed class Material : IColorPropertyTarget
{
    public const string ColorProperty = "_Color";
    public const string TintProperty = "_Tint";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private Color _main = Color.White;
    private Color _tint = Color.White;

    public Material(string name = "Material") => Name = name;

    /// <summary>A copy with the same colours (the copy changes on its own).</summary>
    public Material(Material source, string? name = null)
    {
        Name = name ?? source.Name;
        foreach (var kv in source._colors)
        {
            _colors[kv.Key] = kv.Value;
        }
        _main = source._main;
        _tint = source._tint;
    }

    public string Name { get; set; }

    /// <summary>The "_Color" property.</summary>
    public Color Color
    {
        get => _main;
        set => SetColor(ColorProperty, value);
    }

    /// <summary>"_Color" × "_Tint": what the material multiplies into its renderers' colours.</summary>
    public Color Multiplier => _main * _tint;

    public bool HasProperty(string property) => property is ColorProperty or TintProperty || _colors.ContainsKey(property);

    /// <summary>The colour stored under <paramref name="property"/>; white when it was never set.</summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;

    public void SetColor(string property, Color value)
    {
        _colors[property] = value;
        if (property == ColorProperty)
        {
            _main = value;
        }
        else if (property == TintProperty)
        {
            _tint = value;
        }
    }

    public override string ToString() => Name;
}
