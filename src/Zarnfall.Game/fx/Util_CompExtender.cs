using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Fx;

/// <summary>
/// A scene-editing aid: copies a renderer's sorting settings into its fields, or writes them back, when
/// the editor draws its object's selection. The game itself never calls it.
/// </summary>
public sealed class Util_CompExtender : Behaviour
{
    public Renderer? renderer;
    public string sortingLayerName = SortingLayers.Default;
    public int sortingLayerID;
    public int sortingOrderID;
    public bool getValues;
    public bool setValues;

    /// <summary>The editor's selection hook.</summary>
    public void OnDrawGizmosSelected()
    {
        if (renderer is null)
        {
            renderer = GameObject.GetComponent<Renderer>();
            return;
        }
        if (getValues)
        {
            getValues = false;
            sortingLayerName = renderer.SortingLayerName;
            sortingLayerID = SortingLayers.ValueOf(sortingLayerName);
            sortingOrderID = renderer.SortingOrder;
        }
        if (setValues)
        {
            setValues = false;
            // A layer is addressed by its name here; its id follows from it.
            renderer.SortingOrder = sortingOrderID;
            renderer.SortingLayerName = sortingLayerName;
        }
    }
}
