using System.Numerics;
using Zarnfall.Menus;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>
/// The run-long screens holder and its message box: a card on a shade over the whole view, on a canvas
/// drawn above every other, sliding up to open and down to close.
/// </summary>
public static class MessageBoxContent
{
    /// <summary>Canvas order of the message box: above the HUD, the pause menu and the game-over card.</summary>
    public const int SortingOrder = 1000;

    /// <summary>A message takes the keys from every other panel (the share card is drawn above it).</summary>
    public const int FocusPriority = 100;

    public static readonly Vector2 CardSize = new(860f, 660f);

    public static Screen_Global Build()
    {
        var root = new GameObject("Screen_Global");
        var global = root.AddComponent<Screen_Global>();
        var canvasGo = new GameObject("MessageCanvas", root.Transform);
        canvasGo.AddComponent<Canvas>().SortingOrder = SortingOrder;

        // The shade catches every press, so nothing behind the box can be touched while it shows.
        var dialog = UiKit.Shade(canvasGo, "MessageBox", UiKit.ShadeColor);
        var box = dialog.AddComponent<MessageBox>();
        var center = new Vector2(0.5f, 0.5f);
        var card = UiKit.Node(dialog, "Card", center, CardSize, Vector2.Zero);
        var bg = card.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
        bg.Type = ImageType.Sliced;
        // Opaque: the screen behind must not show through the words.
        bg.Color = UiKit.PanelColor.WithAlpha(1f);

        box.titleText = UiKit.Text(card, "Title", "", 68f, UiKit.Accent, new Vector2(0.5f, 1f), new Vector2(700f, 100f), new Vector2(0f, -60f), bold: true);
        box.messageText = UiKit.Text(card, "Message", "", 50f, UiKit.TextColor, center, new Vector2(740f, 280f), new Vector2(0f, 25f));
        box.messageText.Wrap = true;
        // A badge on the card's top edge, so an icon takes no room from the texts.
        box.iconImage = UiKit.Image(card, "Icon", Sprites.Star, UiKit.TextColor, new Vector2(0.5f, 1f), new Vector2(130f, 130f), Vector2.Zero);
        box.iconImage.Layout.Pivot = center;

        var size = new Vector2(350f, 120f);
        var bottom = new Vector2(0.5f, 0f);
        box.button1 = UiKit.Button(card, "Button1", "OK", UiKit.Good, bottom, size, new Vector2(-190f, 56f), box.UI_Button1).GameObject;
        box.button2 = UiKit.Button(card, "Button2", "Cancel", UiKit.Quiet, bottom, size, new Vector2(190f, 56f), box.UI_Button2).GameObject;
        box.closeButton = UiKit.IconButton(card, "Close", GameSprites.Cross, UiKit.Quiet, Vector2.One, 96f, new Vector2(-28f, -28f), box.UI_Close).GameObject;

        box.tween = PanelTweens.SlideUp(dialog, card).tween;
        // The box slides by its own effects, so its scope follows the box rather than the panel switch; it
        // owns the keys over every panel, whatever canvas is drawn above it.
        var scope = dialog.GetComponent<UIFocusScope>()!;
        scope.IsOpen = () => box.IsOpen && !box.IsClosing;
        scope.Cancel = box.UI_Cancel;
        scope.DefaultFocus = () => box.DefaultAnswer;
        scope.Priority = FocusPriority;
        dialog.SetActive(false);
        global.messageBox = box;
        return global;
    }
}
