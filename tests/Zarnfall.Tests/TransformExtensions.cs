/*
 * Lists a transform's direct children in index order, fetching each during enumeration.
 */
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Tests;

internal static class TransformExtensions
{
    public static IEnumerable<GameObject> Children(this Transform t)
        => Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).GameObject);
}
