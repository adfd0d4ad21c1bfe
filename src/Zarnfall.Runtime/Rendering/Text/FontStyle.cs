namespace Zarnfall.Runtime.Rendering.Text;

internal enum FontStyle
{
    Regular = 0,
    Bold = 1,
}
