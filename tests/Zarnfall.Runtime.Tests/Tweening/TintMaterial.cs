using Zarnfall.Runtime.Common;

namespace Zarnfall.Runtime.Tests.Tweening;

/// <summary>Stands in for a material with named colour properties.</summary>
internal sealed class TintMaterial : IColorPropertyTarget
{
    private readonly Dictionary<string, Color> _colors = new();

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;

    public void SetColor(string property, Color value) => _colors[property] = value;
}
