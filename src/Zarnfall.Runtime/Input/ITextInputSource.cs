namespace Zarnfall.Runtime.Input;

/// <summary>An input source that also reports typed characters (a keyboard with its layout applied).</summary>
public interface ITextInputSource
{
    /// <summary>Characters typed this frame, in order; empty when none.</summary>
    string TypedText { get; }
}
