/*
 * Names the two text faces, regular and bold, with fixed values.
 */
namespace Zarnfall.Runtime.Rendering.Text;

public enum FontStyle
{
    Regular = 0,
    Bold = 1,
}
