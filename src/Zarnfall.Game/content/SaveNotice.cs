using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>
/// A line across the top of the window for a few seconds, over every scene (it survives scene loads).
/// It takes no pointer, so the game under it can still be played. Used when saves cannot be kept.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    /// <summary>Seconds (unscaled) the notice stays.</summary>
    public const float Duration = 10f;

    private float _shownAt = float.NaN;

    /// <summary>The text shown; empty while no notice is up.</summary>
    public string Text { get; private set; } = "";

    public static SaveNotice Show(string text)
    {
        var canvas = UiKit.Canvas("SaveNotice", 1000);
        var band = UiKit.Image(canvas, "Band", Sprites.RoundedSquare, new Color(0.55f, 0.12f, 0.12f, 0.92f),
            new Vector2(0.5f, 1f), new Vector2(1040f, 120f), new Vector2(0f, -80f), sliced: true);
        band.RaycastTarget = false;
        UiKit.Text(band.GameObject, "Text", text, 36f, UiKit.TextColor, new Vector2(0.5f, 0.5f), new Vector2(1000f, 110f), Vector2.Zero);
        var notice = canvas.AddComponent<SaveNotice>();
        notice.Text = text;
        KeepAlive(canvas);
        return notice;
    }

    protected override void Update()
    {
        if (float.IsNaN(_shownAt))
        {
            _shownAt = Time.UnscaledTime;
        }
        else if (Time.UnscaledTime - _shownAt >= Duration)
        {
            Text = "";
            Destroy(GameObject);
        }
    }
}
