using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Text;

namespace Zarnfall.Runtime.UI;

/// <summary>
/// Text in its object's rectangle: aligned by <see cref="Alignment"/>, wrapped at spaces, and with the
/// rich-text subset &lt;b&gt;, &lt;color=#rrggbb[aa]&gt; and &lt;size=n&gt; (canvas units, or n%). With
/// <see cref="ShrinkToFit"/> the size steps down to <see cref="MinFontSize"/> until the text fits.
/// Text does not catch the pointer unless <see cref="UIGraphic.RaycastTarget"/> is set.
/// </summary>
public sealed class UIText : UIGraphic
{
    private readonly TextLayout _layout = new();
    // The shown text lives in _chars; _text is its string, made only when asked for after a SetText.
    private string? _text = "";
    private char[] _chars = [];
    private int _length;
    private bool _dirty = true;
    private float _laidWidth = -1;
    private float _laidHeight = -1;
    private float _usedSize;

    public UIText() => RaycastTarget = false;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (!value.AsSpan().SequenceEqual(Shown))
            {
                Store(value);
                _text = value;
            }
        }
    }

    /// <summary>Shows <paramref name="text"/> without making a string of it (text that changes often, a score).</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (!text.SequenceEqual(Shown))
        {
            Store(text);
            _text = null;
        }
    }

    private ReadOnlySpan<char> Shown => _chars.AsSpan(0, _length);

    /// <summary>Makes room for texts of up to <paramref name="length"/> characters now, so showing one later allocates nothing.</summary>
    public void Reserve(int length)
    {
        if (length > _chars.Length)
        {
            var grown = new char[length];
            _chars.AsSpan(0, _length).CopyTo(grown);
            _chars = grown;
        }
    }

    private void Store(ReadOnlySpan<char> text)
    {
        if (text.Length > _chars.Length)
        {
            _chars = new char[Math.Max(text.Length, Math.Max(16, _chars.Length * 2))];
        }
        text.CopyTo(_chars);
        _length = text.Length;
        _dirty = true;
    }

    /// <summary>Line height in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            _dirty |= value != _fontSize;
            _fontSize = value;
        }
    }

    public bool Bold
    {
        get => _bold;
        set
        {
            _dirty |= value != _bold;
            _bold = value;
        }
    }

    public bool RichText
    {
        get => _rich;
        set
        {
            _dirty |= value != _rich;
            _rich = value;
        }
    }

    /// <summary>Wraps lines at spaces to the rectangle's width (on by default).</summary>
    public bool Wrap
    {
        get => _wrap;
        set
        {
            _dirty |= value != _wrap;
            _wrap = value;
        }
    }

    public bool ShrinkToFit
    {
        get => _shrink;
        set
        {
            _dirty |= value != _shrink;
            _shrink = value;
        }
    }

    public float MinFontSize { get; set; } = 16f;

    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            _dirty |= value != _alignment;
            _alignment = value;
        }
    }

    /// <summary>Size of the laid-out text in canvas units (after wrapping and shrinking).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            Relayout(Layout.Rect);
            return new Vector2(_layout.Width, _layout.Height);
        }
    }

    /// <summary>Font size actually used (smaller than <see cref="FontSize"/> when shrunk to fit).</summary>
    public float UsedFontSize
    {
        get
        {
            Relayout(Layout.Rect);
            return _usedSize;
        }
    }

    private float _fontSize = 48f;
    private bool _bold;
    private bool _rich = true;
    private bool _wrap = true;
    private bool _shrink;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;

    internal override void Draw(Painter painter, in Affine2 m, in UIRect rect, Color tint)
    {
        if (_length == 0)
        {
            return;
        }
        var c = Color * tint;
        if (c.A <= 0)
        {
            return;
        }
        Relayout(rect);
        var (_, v) = Anchors.Of(_alignment);
        float top = rect.Y + rect.Height * v + _layout.Height * (1 - v);
        var toLocal = new Affine2(1, 0, 0, -1, rect.X, top);
        painter.Text(_layout, toLocal.Then(m), c);
    }

    private void Relayout(in UIRect rect)
    {
        if (!_dirty && rect.Width == _laidWidth && rect.Height == _laidHeight)
        {
            return;
        }
        _dirty = false;
        _laidWidth = rect.Width;
        _laidHeight = rect.Height;
        var rs = RenderSystem.Of(GameObject.Context);
        var (h, _) = Anchors.Of(_alignment);
        float size = _fontSize;
        while (true)
        {
            _layout.Build(Shown, size, Color.White, _bold, _rich, rs.RegularMetrics, rs.BoldMetrics,
                _wrap ? rect.Width : 0, rect.Width, h);
            bool fits = _layout.Height <= rect.Height + 0.01f && (_wrap || _layout.Width <= rect.Width + 0.01f);
            if (!_shrink || fits || size <= MinFontSize)
            {
                break;
            }
            size = MathF.Max(MinFontSize, size * 0.9f);
        }
        _usedSize = size;
    }
}
