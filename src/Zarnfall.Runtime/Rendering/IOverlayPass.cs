namespace Zarnfall.Runtime.Rendering;

/// <summary>Something drawn over the world in screen space each frame (the UI canvases).</summary>
internal interface IOverlayPass
{
    /// <summary>
    /// Every frame, drawn or not, before drawing: what the overlay places here (UI layout) is game state
    /// that input and game code read, so it may not wait for a draw that a headless run skips.
    /// </summary>
    void Layout(in ViewLayout view);

    /// <summary>Draws what the last <see cref="Layout"/> placed; changes nothing.</summary>
    void Draw(Painter painter, in ViewLayout view);
}
