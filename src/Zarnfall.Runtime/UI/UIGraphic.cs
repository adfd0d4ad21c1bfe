using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Runtime.UI;

/// <summary>
/// Something drawn in a canvas over its object's <see cref="RectLayout"/> (added when missing). Graphics
/// draw in hierarchy order: children over parents, later siblings over earlier ones.
/// </summary>
public abstract class UIGraphic : Behaviour, IColorTarget
{
    private RectLayout? _layout;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether this graphic catches the pointer (and so hides what is under it, world included).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectLayout Layout => _layout ??= GameObject.GetComponent<RectLayout>() ?? GameObject.AddComponent<RectLayout>();

    Objects.Object? IColorTarget.Owner => GameObject;

    internal abstract void Draw(Painter painter, in Affine2 localToWindow, in UIRect rect, Color tint);

    protected override void Awake() => _ = Layout;
}
