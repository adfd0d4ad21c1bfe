/*
 * Builds UI objects in code, so that screens share one set of colours and proportions. Canvas
 * makes the root object, and the other builders hang children under a parent they are given. Node
 * does the placing for images, texts and both kinds of button, while Shade stretches over its
 * parent instead. The button builders compose the smaller ones: a background image and a UIButton
 * on one object, with icon and label as children. No state is kept between calls, and the caller
 * holds on to whatever is returned.
 */
using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Text;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>Small builders for the game's flat UI: panels, labels, icons and buttons in canvas units.</summary>
internal static class UiKit
{
    public static readonly Color PanelColor = new(0.06f, 0.07f, 0.11f, 0.96f);
    public static readonly Color ShadeColor = new(0f, 0f, 0f, 0.55f);
    /// <summary>
    /// Button and IconButton draw their labels and icons in this colour whatever background the
    /// caller passes, so a background has to be dark or strong enough for it to read on.
    /// </summary>
    public static readonly Color TextColor = Color.FromHex("#f4f1ea");
    public static readonly Color DimTextColor = Color.FromHex("#b9b4c7");
    public static readonly Color Accent = Color.FromHex("#ffb347");
    public static readonly Color Good = Color.FromHex("#5ad19a");
    public static readonly Color Cool = Color.FromHex("#5ab0ff");
    public static readonly Color Quiet = Color.FromHex("#3a3f55");
    public static readonly Color Warning = Color.FromHex("#ff7a6b");

    public static GameObject Canvas(string name, int order)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return go;
    }

    /// <summary>A plain child object placed at an anchor of its parent.</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent.Transform);
        // A null pivot is handed on, which leaves the choice to Place. VersionLabel passes a pivot
        // equal to its anchor, (1, 0), to set its text by the lower right corner.
        go.AddComponent<RectLayout>().Place(anchor, size, position, pivot);
        return go;
    }

    /// <summary>A full-size shade over its parent that also catches the pointer.</summary>
    public static GameObject Shade(GameObject parent, string name, Color color)
    {
        var go = new GameObject(name, parent.Transform);
        // Stretch stands in for Place here: the shade has no size of its own and takes its
        // parent's.
        go.AddComponent<RectLayout>().Stretch();
        go.AddComponent<UIImage>().Color = color;
        return go;
    }

    /// <summary>
    /// Slicing and keeping the aspect exclude each other. A sliced sprite has to fill the whole box
    /// while its corners keep their shape, whereas a simple one is fitted inside: a square icon in
    /// a 100 x 50 box shows as 50 x 50.
    /// </summary>
    public static UIImage Image(GameObject parent, string name, string sprite, Color color, Vector2 anchor, Vector2 size, Vector2 position, bool sliced = false)
    {
        var go = Node(parent, name, anchor, size, position);
        var img = go.AddComponent<UIImage>();
        img.Sprite = Sprites.Get(sprite);
        img.Color = color;
        img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.PreserveAspect = !sliced;
        return img;
    }

    /// <summary>
    /// The font size is an upper limit, since ShrinkToFit lets a text too long for the box become
    /// smaller instead of spilling out. The box therefore has to be the real space available, as
    /// Button works it out for its label.
    /// </summary>
    public static UIText Text(GameObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 box, Vector2 position,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var go = Node(parent, name, anchor, box, position);
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Alignment = align;
        t.ShrinkToFit = true;
        return t;
    }

    /// <summary>A rounded button with a label (and an optional icon on its left).</summary>
    public static UIButton Button(GameObject parent, string name, string label, Color color, Vector2 anchor, Vector2 size, Vector2 position,
        Action onClick, string? icon = null)
    {
        var go = Node(parent, name, anchor, size, position);
        var bg = go.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
        bg.Type = ImageType.Sliced;
        bg.Color = color;
        var button = go.AddComponent<UIButton>();
        button.OnClick.AddListener(onClick);
        var center = new Vector2(0.5f, 0.5f);
        float textShift = 0f;
        if (icon is not null)
        {
            // Icon and label scale with the button's height. For a 400 x 100 button the icon is 50
            // x 50, placed 55 in from the left edge, and the label moves 25 to the right to make
            // room.
            float s = size.Y * 0.5f;
            Image(go, "Icon", icon, TextColor, new Vector2(0f, 0.5f), new Vector2(s, s), new Vector2(size.Y * 0.55f, 0f));
            textShift = s * 0.5f;
        }
        // An empty label adds no child at all, which gives an icon-only button without a "Label"
        // object under it.
        if (label.Length > 0)
        {
            // The width loses 40 for the side margins and twice the shift, so moving the label
            // right does not push it past the right margin. In the 400 x 100 example with an icon
            // the box is 310 x 80 and the font size 38; without an icon the box is 360 wide and
            // centred.
            Text(go, "Label", label, size.Y * 0.38f, TextColor, center, new Vector2(size.X - 40f - textShift * 2f, size.Y * 0.8f), new Vector2(textShift, 0f), bold: true);
        }
        return button;
    }

    /// <summary>A round icon button (pause, sound).</summary>
    public static UIButton IconButton(GameObject parent, string name, string icon, Color color, Vector2 anchor, float size, Vector2 position, Action onClick)
    {
        var go = Node(parent, name, anchor, new Vector2(size, size), position);
        var bg = go.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.Circle);
        bg.Color = color;
        var button = go.AddComponent<UIButton>();
        button.OnClick.AddListener(onClick);
        Image(go, "Icon", icon, TextColor, new Vector2(0.5f, 0.5f), new Vector2(size * 0.5f, size * 0.5f), Vector2.Zero);
        return button;
    }
}
