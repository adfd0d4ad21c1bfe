namespace Zarnfall.Runtime.Common;

/// <summary>Something with named colour properties, such as a material's "_Tint" or "_Color".</summary>
public interface IColorPropertyTarget
{
    Color GetColor(string property);

    void SetColor(string property, Color value);
}
