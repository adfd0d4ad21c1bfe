using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering.Text;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>The small version text in the lower right corner of a screen, so a player can tell which release a report is about.</summary>
public static class VersionLabel
{
    public const string ObjectName = "Version";

    public static UIText Add(GameObject canvas)
    {
        var corner = new Vector2(1f, 0f);
        var go = UiKit.Node(canvas, ObjectName, corner, new Vector2(360f, 56f), new Vector2(-28f, 24f), pivot: corner);
        var t = go.AddComponent<UIText>();
        t.Text = "v" + GameVersion.Current;
        t.FontSize = 30f;
        t.Color = UiKit.DimTextColor with { A = 0.6f };
        t.Alignment = TextAnchor.LowerRight;
        t.ShrinkToFit = true;
        return t;
    }
}
