namespace Zarnfall.Runtime.Rendering;

/// <summary>Something drawn over the world in screen space each frame (the UI canvases).</summary>
internal interface IOverlayPass
{
    void Draw(Painter painter, in ViewLayout view);
}
