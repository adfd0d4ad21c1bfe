/*
 * Tags a stored preference's type; a getter of another kind returns its default.
 */
namespace Zarnfall.Runtime.Storage;

public enum PreferenceKind
{
    Int,
    Float,
    String,
}
