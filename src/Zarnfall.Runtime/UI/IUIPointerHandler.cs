using Zarnfall.Runtime.Input;

namespace Zarnfall.Runtime.UI;

/// <summary>
/// Implemented by components on UI objects that want pointer events. The topmost UI graphic under the
/// pointer is hit; the nearest object at or above it with a handler gets down and up, and click when the
/// release happens over the same object. Every handler component on that object is told.
/// </summary>
public interface IUIPointerHandler
{
    void OnUIPointerDown(PointerEventData e)
    {
    }

    void OnUIPointerUp(PointerEventData e)
    {
    }

    void OnUIPointerClick(PointerEventData e)
    {
    }
}
