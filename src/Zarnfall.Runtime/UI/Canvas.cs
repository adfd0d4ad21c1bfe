using System.Numerics;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.UI;

/// <summary>
/// Root of a screen-space UI, placed on a root object. Its children are laid out in canvas units: the
/// canvas is <see cref="ReferenceResolution"/> scaled to the game view, matching the width (0), the height
/// (1) or a blend (<see cref="MatchWidthOrHeight"/>). With the portrait view and width matching, layouts
/// keep their horizontal fit and taller windows add room at the top and bottom. The canvas object's
/// transform sits at the view's centre in screen pixels with the scale factor as its scale, so UI objects'
/// world positions are screen pixels.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Canvas units of the layout's design screen; 1080 x 1920 by default.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 = scale with the view's width, 1 = with its height; values between blend logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Canvases with a higher order draw on top and get the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Canvas units that always fit across the view, whatever the UI scale (the widest card's width).</summary>
    public float MinWidth { get; set; } = 880f;

    /// <summary>
    /// Lays the canvas out over the band kept under the view (<see cref="Rendering.RenderSystem.BottomBandShare"/>)
    /// instead of the view; it is neither drawn nor hit while there is no band. The player's UI size does not apply.
    /// </summary>
    public bool InBottomBand { get; set; }

    /// <summary>Screen pixels per canvas unit, from the last layout pass.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Size of the canvas in canvas units (the view divided by the scale factor).</summary>
    public Vector2 Size { get; private set; } = new(1080, 1920);

    internal UIRect Rect => new(-Size.X * 0.5f, -Size.Y * 0.5f, Size.X, Size.Y);

    internal uint Sequence { get; set; }

    /// <summary>
    /// Fits the canvas to the current game view and lays out its active objects now (otherwise done once
    /// per frame, before drawing and input), for code that moves UI objects in screen pixels right after
    /// activating them: objects laid out before the move keep it instead of snapping to their anchors.
    /// </summary>
    public void LayoutNow() => UISystem.Of(GameObject.Context).LayoutCanvas(this);

    /// <summary>Recomputes the scale for a view and places the canvas transform.</summary>
    internal void Fit(int viewWidth, int viewHeight, float uiScale = 1f, float offsetY = 0f)
    {
        var refRes = Vector2.Max(ReferenceResolution, Vector2.One);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float lw = MathF.Log2(viewWidth / refRes.X), lh = MathF.Log2(viewHeight / refRes.Y);
        float s = MathF.Pow(2f, lw + (lh - lw) * m);
        if (uiScale != 1f)
        {
            // A larger UI stops where its widest card would be cut by the view's edges.
            float widest = MinWidth > 0f ? viewWidth / MinWidth : float.MaxValue;
            s = uiScale > 1f ? Math.Min(s * uiScale, Math.Max(s, widest)) : s * uiScale;
        }
        ScaleFactor = s;
        Size = new Vector2(viewWidth / s, viewHeight / s);
        var t = Transform;
        var pos = new Vector3(viewWidth * 0.5f, viewHeight * 0.5f + offsetY, 0);
        if (t.LocalPosition != pos)
        {
            t.LocalPosition = pos;
        }
        var scale = new Vector3(s, s, 1);
        if (t.LocalScale != scale)
        {
            t.LocalScale = scale;
        }
    }

    protected override void OnEnable() => UISystem.Of(GameObject.Context).AddCanvas(this);

    protected override void OnDisable() => UISystem.Of(GameObject.Context).RemoveCanvas(this);
}
