using System.Numerics;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Input;

/// <summary>
/// Finds the game object whose collider lies under a world point; the physics layer registers one as a
/// context service and pointer dispatch uses it once no UI element took the pointer.
/// </summary>
public interface IWorldPointerPicker
{
    GameObject? Pick(Vector2 worldPoint);
}
