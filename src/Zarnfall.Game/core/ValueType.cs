namespace Zarnfall.Core;

/// <summary>Kind of a global value; decides how it is loaded and saved.</summary>
public enum ValueType
{
    Int = 0,
    Float = 1,
    String = 2,
    Color = 3,
    Bool = 4,
    Sprite = 5,
}
