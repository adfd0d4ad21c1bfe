using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Storage;
using Zarnfall.Runtime.UI;
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Play;

/// <summary>
/// Holds the themes and the current one for the whole run. Applying a theme places its background
/// and writes its background and cannon colours into the global values, where bindings pick them up.
/// </summary>
public sealed class ThemeManager : Behaviour
{
    public Theme[] themes = Array.Empty<Theme>();

    public int curThemeIndex;

    /// <summary>The placed copy of the current theme's background, or none.</summary>
    public GameObject? backgroundObject;

    public static ThemeManager? inst
    {
        get => Live<ThemeManager>.Value;
        private set => Live<ThemeManager>.Value = value;
    }

    protected override void Awake()
    {
        if (inst is not null)
        {
            Destroy(GameObject);
            return;
        }
        inst = this;
        KeepAlive(GameObject);
    }

    protected override void Start()
    {
        if (inst != this || themes.Length == 0)
        {
            return;
        }
        // A theme chosen at launch is looked at, not kept: the saved choice stays.
        if (Zarnfall.Runtime.Hosting.RuntimeContext.Current.GetService<GameSetup>()?.Theme is int chosen && IsValid(chosen))
        {
            Apply(chosen);
            return;
        }
        int saved = Util_GlobalValues.GetInt(GameManager.GV_THEME, curThemeIndex);
        if (!IsValid(saved))
        {
            saved = FallBackFrom(saved);
        }
        // Applied in full even when it is the configured index, so background and colours are set.
        Apply(saved);
    }

    /// <summary>A copy of the current theme (an empty theme when none is configured).</summary>
    public Theme GetCurrentTheme() => IsValid(curThemeIndex) ? themes[curThemeIndex] : new Theme();

    public int GetCurrentThemeIndex() => curThemeIndex;

    public string GetCurrentThemeName() => GetCurrentTheme().name;

    /// <summary>Makes theme <paramref name="indx"/> current and applies it; does not write "Theme".</summary>
    public void SetCurrentTheme(int indx)
    {
        if (indx == curThemeIndex)
        {
            return;
        }
        if (!IsValid(indx))
        {
            Log.Error($"There is no theme {indx} (themes 0 to {themes.Length - 1}).", this);
            return;
        }
        Apply(indx);
    }

    private void Apply(int indx)
    {
        curThemeIndex = indx;
        if (backgroundObject is not null)
        {
            Destroy(backgroundObject);
            backgroundObject = null;
        }
        var theme = themes[indx];
        if (theme.bgTemplate is not null)
        {
            backgroundObject = theme.bgTemplate.Instantiate(Vector3.Zero, Quaternion.Identity, Transform);
        }
        Util_GlobalValues.Set_Value(GameManager.GV_COL_BG, theme.bgColor, false);
        Util_GlobalValues.Set_Value(GameManager.GV_COL_CANNON1, theme.col_CannonBase, false);
        Util_GlobalValues.Set_Value(GameManager.GV_COL_CANNON2, theme.col_CannonRing, false);
        Util_GlobalValues.Set_Value(GameManager.GV_COL_CANNON3, theme.col_CannonBarrel, false);
        // The keyboard's focus ring in the theme's barrel colour (readable on its background by design),
        // edged in the background colour so it also reads over the panels' cards.
        var nav = UINavigator.Of(RuntimeContext.Current);
        nav.RingColor = theme.col_CannonBarrel.WithAlpha(1f);
        nav.RingEdgeColor = theme.bgColor.WithAlpha(0.9f);
    }

    private bool IsValid(int indx) => indx >= 0 && indx < themes.Length;

    /// <summary>A saved theme that does not exist (a hand-edited file): use the default and save that.</summary>
    private int FallBackFrom(int saved)
    {
        int fallback = IsValid(4) ? 4 : IsValid(curThemeIndex) ? curThemeIndex : 0;
        Log.Warning($"Preference '{GameManager.GV_THEME}' holds {saved}, outside 0 to {themes.Length - 1}; {fallback} is used.");
        Preferences.Store.MarkDiscarded(GameManager.GV_THEME);
        if (Util_GlobalValues.gValues.ContainsKey(GameManager.GV_THEME))
        {
            Util_GlobalValues.Set_Value(GameManager.GV_THEME, fallback, true);
        }
        return fallback;
    }
}
