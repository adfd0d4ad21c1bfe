/*
 * Turns a text anchor into fractions of width and height, so UpperRight gives (1, 1); the last arm
 * answers (1, 0), the lower right, for any value not named above it.
 */
namespace Zarnfall.Runtime.Rendering.Text;

internal static class Anchors
{
    /// <summary>Horizontal (0 left .. 1 right) and vertical (0 bottom .. 1 top) fractions of an anchor.</summary>
    public static (float H, float V) Of(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 1f),
        TextAnchor.UpperCenter => (0.5f, 1f),
        TextAnchor.UpperRight => (1f, 1f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 0f),
        TextAnchor.LowerCenter => (0.5f, 0f),
        _ => (1f, 0f),
    };
}
