namespace Zarnfall.Content;

/// <summary>What a theme places behind the field.</summary>
public enum BackdropKind
{
    None,
    Grid,
    Stars,
    Bubbles,
    Leaves,
    Glow,
}
