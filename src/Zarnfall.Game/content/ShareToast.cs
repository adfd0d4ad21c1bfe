using System.Numerics;
using Zarnfall.Menus;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>
/// The desktop's share sheet, as the game's own card at the bottom of the view: where the picture was
/// saved (or why it was not), whether the share text is on the clipboard, and a button that shows the
/// folder in the file manager. It goes by itself after a while; a new share replaces it.
/// </summary>
public sealed class ShareToast : Behaviour
{
    public const string ObjectName = "ShareToast";
    public const string OpenFolderButton = "OpenFolder";
    public const string CloseButton = "ShareClose";

    /// <summary>Seconds of real time the toast stays (the menu runs at time scale 1, a paused game does not).</summary>
    public const float StaySeconds = 12f;

    public UIText? status;
    public UIText? detail;
    public UIButton? openFolder;
    private string _folder = "";
    private float _left = StaySeconds;

    public static ShareToast Show(ScreenShare.Outcome outcome)
    {
        if (FindAnyObjectByType<ShareToast>() is ShareToast old)
        {
            Destroy(old.GameObject);
        }
        var toast = Build();
        toast._folder = outcome.Folder;
        toast.status!.Text = outcome.Path is not null ? "Screenshot saved" : "The screenshot could not be saved";
        toast.status.Color = outcome.Path is not null ? UiKit.Good : UiKit.Warning;
        string saved = outcome.Path ?? ("Not saved: " + outcome.SaveFailure);
        string copied = outcome.Copied ? "Share text with the game's link copied to the clipboard." : "Clipboard unavailable: " + outcome.CopyFailure;
        toast.detail!.Text = saved + "\n" + copied;
        return toast;
    }

    private static ShareToast Build()
    {
        var canvasGo = UiKit.Canvas(ObjectName, MessageBoxContent.SortingOrder + 10);
        var toast = canvasGo.AddComponent<ShareToast>();
        // Drawn over the menu, the card takes the keyboard's focus until it goes; Esc closes it.
        canvasGo.AddComponent<UIFocusScope>().Cancel = toast.UI_Close;
        var bottom = new Vector2(0.5f, 0f);
        var card = UiKit.Node(canvasGo, "Card", bottom, new Vector2(1000f, 360f), new Vector2(0f, 120f));
        var bg = card.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
        bg.Type = ImageType.Sliced;
        bg.Color = UiKit.PanelColor.WithAlpha(1f);
        var top = new Vector2(0.5f, 1f);
        toast.status = UiKit.Text(card, "Status", "", 52f, UiKit.Good, top, new Vector2(920f, 70f), new Vector2(0f, -24f), bold: true);
        toast.detail = UiKit.Text(card, "Detail", "", 34f, UiKit.TextColor, top, new Vector2(920f, 140f), new Vector2(0f, -100f));
        toast.detail.Wrap = true;
        var size = new Vector2(420f, 100f);
        var low = new Vector2(0.5f, 0f);
        toast.openFolder = UiKit.Button(card, OpenFolderButton, "Open folder", UiKit.Cool, low, size, new Vector2(-225f, 24f), toast.UI_OpenFolder);
        UiKit.Button(card, CloseButton, "OK", UiKit.Quiet, low, size, new Vector2(225f, 24f), toast.UI_Close);
        return toast;
    }

    public void UI_OpenFolder()
    {
        if (ScreenShare.OpenFolder(_folder) is string failure && status is not null)
        {
            status.Text = "The folder could not be opened";
            status.Color = UiKit.Warning;
            if (detail is not null)
            {
                detail.Text = failure + "\n" + _folder;
            }
        }
    }

    public void UI_Close() => Destroy(GameObject);

    protected override void Update()
    {
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            Destroy(GameObject);
        }
    }
}
