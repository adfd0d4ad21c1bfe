using System.Numerics;
using Zarnfall.Fx;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Tweening;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>
/// The game's standard panel effects. Every panel opens and closes through them:
/// <code>
/// var panel = UiKit.Shade(canvas, "Panel", UiKit.ShadeColor);   // the object that is active while shown
/// var card = UiKit.Node(panel, "Card", center, size, Vector2.Zero);
/// PanelTweens.SlideUp(panel, card);
/// panel.SetActive(false);
/// ...
/// UIPanel.Show(panel);   UIPanel.Hide(panel);
/// </code>
/// </summary>
public static class PanelTweens
{
    /// <summary>Real seconds a panel takes to slide in.</summary>
    public const float OpenSeconds = 0.3f;

    /// <summary>Real seconds a panel takes to slide out.</summary>
    public const float CloseSeconds = 0.22f;

    /// <summary>
    /// The card slides up from below the view to <paramref name="restAt"/> (fractions of the view; the
    /// centre by default) when the panel opens ("Open"), and back down when it closes ("Close"), after
    /// which the panel deactivates. The panel is a focus scope: while it shows (and is not sliding out) the
    /// keyboard and a controller move among its controls and Esc closes it, unless the caller gives its
    /// scope another cancel. Returns the panel's switch.
    /// </summary>
    public static UIPanel SlideUp(GameObject panel, GameObject card, Vector2? restAt = null)
    {
        var rest = restAt ?? new Vector2(0.5f, 0.5f);
        var below = new Vector3(rest.X, rest.Y - 1f, 0f);
        var at = new Vector3(rest, 0f);
        var tween = card.AddComponent<Util_Tween>();
        var switcher = panel.AddComponent<UIPanel>();
        switcher.tween = tween;
        var scope = panel.AddComponent<UIFocusScope>();
        scope.IsOpen = () => switcher.IsOpenNow;
        scope.Cancel = switcher.Close;
        var close = new TweenConfig
        {
            name = Util_Tween.CloseEffect,
            type = TweenType.MoveUI,
            para = TweenPara.ViewA_To_ViewB,
            curve = Ease.InCubic,
            duration = CloseSeconds,
            use_curVal_as_A = true,
            vPrt_B = below,
        };
        close.onComplete.AddListener(switcher.Deactivate);
        tween.tweenConfigs = new[]
        {
            new TweenConfig
            {
                name = Util_Tween.OpenEffect,
                type = TweenType.MoveUI,
                para = TweenPara.ViewA_To_ViewB,
                curve = Ease.OutCubic,
                duration = OpenSeconds,
                vPrt_A = below,
                vPrt_B = at,
            },
            close,
        };
        return switcher;
    }
}
