using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Rendering.Text;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Text in the world (tile numbers): laid out around the object's position by <see cref="Alignment"/>,
/// one line <see cref="Size"/> world units tall before the object's scale. Sharp at any window size
/// because glyphs are drawn in pixels from a large mipmapped atlas. Rich text is on by default.
/// </summary>
public sealed class TextLabel : Renderer, IColorTarget
{
    private readonly TextLayout _layout = new();
    private string? _text = "";
    private char[] _chars = new char[16];
    private int _length;
    private bool _bold = true;
    private bool _rich = true;
    private float _wrapWidth;
    private bool _dirty = true;
    private float _laidOutSize;
    private TextAnchor _laidOutAlignment;
    private RenderSystem? _renderSystem;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (!ReferenceEquals(value, _text) && !value.AsSpan().SequenceEqual(Shown))
            {
                Store(value);
                _text = value;
                _dirty = true;
            }
        }
    }

    /// <summary>Shows <paramref name="text"/> without a string of it (a counter that changes often).</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (!text.SequenceEqual(Shown))
        {
            Store(text);
            _text = null;
            _dirty = true;
        }
    }

    private ReadOnlySpan<char> Shown => _chars.AsSpan(0, _length);

    private void Store(ReadOnlySpan<char> text)
    {
        if (text.Length > _chars.Length)
        {
            _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        }
        text.CopyTo(_chars);
        _length = text.Length;
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Line height in world units (0.5 by default).</summary>
    public float Size { get; set; } = 0.5f;

    /// <summary>Bold face (on by default: numbers read better).</summary>
    public bool Bold
    {
        get => _bold;
        set
        {
            _dirty |= value != _bold;
            _bold = value;
        }
    }

    /// <summary>Interprets &lt;b&gt;, &lt;color=#rrggbb&gt; and &lt;size=n&gt; (n in world units or n%).</summary>
    public bool RichText
    {
        get => _rich;
        set
        {
            _dirty |= value != _rich;
            _rich = value;
        }
    }

    /// <summary>Wraps lines at spaces beyond this width in world units; 0 never wraps.</summary>
    public float WrapWidth
    {
        get => _wrapWidth;
        set
        {
            _dirty |= value != _wrapWidth;
            _wrapWidth = value;
        }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    Objects.Object? IColorTarget.Owner => GameObject;

    internal override RenderKind Kind => RenderKind.Label;

    /// <summary>Width and height of the laid-out text in world units (before the object's scale).</summary>
    public System.Numerics.Vector2 TextSize
    {
        get
        {
            Relayout();
            return new System.Numerics.Vector2(_layout.Width, _layout.Height) * Size;
        }
    }

    internal TextLayout Layout
    {
        get
        {
            Relayout();
            return _layout;
        }
    }

    internal override void Draw(Painter painter)
    {
        if (_length == 0 || Size <= 0)
        {
            return;
        }
        var tint = Material is null ? Color : Color * Material.Multiplier;
        if (tint.A <= 0)
        {
            return;
        }
        Relayout();
        var (_, v) = Anchors.Of(Alignment);
        // Text space (unit size, y down) to the label's local space (world units, y up) around its origin.
        var local = new Affine2(Size, 0, 0, -Size, 0, Size * _layout.Height * (1 - v));
        var m = local.Then(Affine2.FromMatrix(Transform.WorldMatrix)).Then(painter.WorldToWindow);
        painter.Text(_layout, m, tint);
    }

    private void Relayout()
    {
        if (!_dirty && (_wrapWidth <= 0 || _laidOutSize == Size) && _laidOutAlignment == Alignment)
        {
            return;
        }
        _dirty = false;
        _laidOutSize = Size;
        _laidOutAlignment = Alignment;
        // Kept: a tile's number is laid out again on every hit, and systems are never taken out of a context.
        var rs = _renderSystem ??= RenderSystem.Of(GameObject.Context);
        var (h, _) = Anchors.Of(Alignment);
        float wrap = Size > 0 ? _wrapWidth / Size : 0;
        _layout.Build(Shown, 1f, Color.White, _bold, _rich, rs.RegularMetrics, rs.BoldMetrics, wrap, 0f, h);
    }
}
