using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>
/// Keeps the menu's words readable on the chosen theme's background (the theme's barrel and label
/// colours), the chosen theme's button marked and its name shown; it acts only when the theme changes.
/// </summary>
public sealed class MenuThemeColors : Behaviour
{
    public readonly List<UIText> headers = new();
    public readonly List<UIText> labels = new();
    public UIImage? mark;
    public UIText? themeName;
    private int _shown = -1;

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (Theme != _shown)
        {
            Refresh();
        }
    }

    private static int Theme => Util_GlobalValues.GetInt(GameManager.GV_THEME, 4);

    private void Refresh()
    {
        _shown = Theme;
        var palettes = ThemePalettes.All;
        if (_shown < 0 || _shown >= palettes.Count)
        {
            return;
        }
        var p = palettes[_shown];
        foreach (var t in headers)
        {
            t.Color = p.CannonBarrel;
        }
        foreach (var t in labels)
        {
            t.Color = p.Label;
        }
        if (mark is not null)
        {
            mark.Layout.AnchoredPosition = MenuContent.ThemeButtonAt(_shown);
            mark.Color = p.Label;
        }
        if (themeName is not null)
        {
            themeName.Text = p.Name;
            themeName.Color = p.Label;
        }
    }
}
