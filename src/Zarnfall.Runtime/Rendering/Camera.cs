using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Orthographic world camera looking along +z; its object's x and y are the view centre (rotation is
/// ignored). Screen coordinates are pixels of the game view with the origin at its bottom-left and y up;
/// viewport coordinates run 0..1 over the same area. The z of a screen or viewport point is the distance
/// in front of the camera, so ScreenToWorldPoint((x, y, 10)) from a camera at z = -10 lands on z = 0.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Tag that makes a camera the main one when several are enabled.</summary>
    public const string MainCameraTag = "MainCamera";

    private float _orthographicSize = 5f;

    /// <summary>The camera that draws the world: the enabled one tagged "MainCamera", else the first enabled; null when none.</summary>
    public static Camera? Main => RenderSystem.Current.MainCamera;

    /// <summary>Half the visible height in world units (greater than 0).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = MathF.Max(1e-4f, value);
    }

    /// <summary>
    /// When above 0, the orthographic size follows the view so that this many world units always fit across
    /// it, also after a resize. 0 leaves <see cref="OrthographicSize"/> as set.
    /// </summary>
    public float FitWidth { get; set; }

    public Color BackgroundColor { get; set; } = Color.FromBytes(24, 26, 34);

    /// <summary>Width of the game view in pixels.</summary>
    public int PixelWidth => View.ViewWidth;

    /// <summary>Height of the game view in pixels.</summary>
    public int PixelHeight => View.ViewHeight;

    /// <summary>Width / height of the game view.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Pixels per world unit at the current view size.</summary>
    public float PixelsPerUnit => PixelsPerUnitFor(View);

    /// <summary>Visible world width and height.</summary>
    public Vector2 VisibleSize
    {
        get
        {
            float h = EffectiveSize(View) * 2f;
            return new Vector2(h * Aspect, h);
        }
    }

    private ViewLayout View => RenderSystem.Of(GameObject.Context).View;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var v = View;
        float ppu = PixelsPerUnitFor(v);
        var c = Transform.Position;
        return new Vector3(c.X + (screen.X - v.ViewWidth * 0.5f) / ppu, c.Y + (screen.Y - v.ViewHeight * 0.5f) / ppu, c.Z + screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = View;
        float ppu = PixelsPerUnitFor(v);
        var c = Transform.Position;
        return new Vector3((world.X - c.X) * ppu + v.ViewWidth * 0.5f, (world.Y - c.Y) * ppu + v.ViewHeight * 0.5f, world.Z - c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    internal float EffectiveSize(in ViewLayout v)
        => FitWidth > 0 ? FitWidth * 0.5f * v.ViewHeight / v.ViewWidth : _orthographicSize;

    internal float PixelsPerUnitFor(in ViewLayout v) => v.ViewHeight / (2f * EffectiveSize(v));

    internal Affine2 WorldToWindowFor(in ViewLayout v)
    {
        float ppu = PixelsPerUnitFor(v);
        var c = Transform.Position;
        float ox = v.ViewX + v.ViewWidth * 0.5f, oy = v.ViewY + v.ViewHeight * 0.5f;
        return new Affine2(ppu, 0, 0, -ppu, ox - c.X * ppu, oy + c.Y * ppu);
    }

    protected override void OnEnable() => RenderSystem.Of(GameObject.Context).AddCamera(this);

    protected override void OnDisable() => RenderSystem.Of(GameObject.Context).RemoveCamera(this);
}
