using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Fx;

/// <summary>
/// Opens and closes a panel through the named effects of its <see cref="Util_Tween"/>, so panels slide
/// rather than appear. Put it on the panel object (the one that is active while the panel shows) and
/// point <see cref="tween"/> at the Util_Tween of the part that moves (the panel itself or a card in
/// it); <c>PanelTweens.SlideUp</c> in the content builds both with the game's standard effects.
/// <code>
/// UIPanel.Show(panel);            // activates: the tween's enable effect ("Open") plays
/// UIPanel.Hide(panel);            // plays "Close"; its completion deactivates the panel
/// bool open = UIPanel.IsOpen(panel);  // false from the moment Hide is asked
/// </code>
/// The static helpers also take panels without a UIPanel (they switch at once), so code that opens
/// panels need not know how a panel is dressed. Effects run on real time, so panels move at their pace
/// while the game is paused.
/// </summary>
public sealed class UIPanel : Behaviour
{
    /// <summary>The effects of the moving part; without one the panel switches at once.</summary>
    public Util_Tween? tween;

    /// <summary>Raised when the panel has closed (deactivated), whether by its effect or at once.</summary>
    public GameEvent onClosed = new();

    private bool _closing;

    /// <summary>Shown and not on its way out.</summary>
    public bool IsOpenNow => GameObject.ActiveSelf && !_closing;

    /// <summary>The closing effect runs; the panel is still drawn and still catches the pointer.</summary>
    public bool IsClosing => GameObject.ActiveSelf && _closing;

    /// <summary>Opens the panel; a panel on its way out turns back and opens again.</summary>
    public void Open()
    {
        if (!GameObject.ActiveSelf)
        {
            _closing = false;
            GameObject.SetActive(true);
            return;
        }
        if (_closing && tween is not null)
        {
            _closing = false;
            Tweens.Kill(tween.Transform);
            tween.Execute_Effect(tween.effect_WhenEnabled);
        }
    }

    /// <summary>Closes the panel through its closing effect (at once when it has none); asking twice closes once.</summary>
    public void Close()
    {
        if (!GameObject.ActiveSelf || _closing)
        {
            return;
        }
        if (tween is null || !tween.HasEffect(tween.effect_CloseDisable))
        {
            GameObject.SetActive(false);
            return;
        }
        _closing = true;
        // An opening slide still running would fight the closing one for the position.
        Tweens.Kill(tween.Transform);
        tween.Close_And_Disable();
    }

    /// <summary>Ends the closing effect's work: deactivates the panel. Content wires the closing effect's completion to it.</summary>
    public void Deactivate() => GameObject.SetActive(false);

    /// <summary>Opens <paramref name="panel"/> through its UIPanel, or activates it.</summary>
    public static void Show(GameObject? panel)
    {
        if (panel is not { IsAlive: true })
        {
            return;
        }
        if (panel.GetComponent<UIPanel>() is UIPanel p)
        {
            p.Open();
        }
        else
        {
            panel.SetActive(true);
        }
    }

    /// <summary>Closes <paramref name="panel"/> through its UIPanel, or deactivates it.</summary>
    public static void Hide(GameObject? panel)
    {
        if (panel is not { IsAlive: true })
        {
            return;
        }
        if (panel.GetComponent<UIPanel>() is UIPanel p)
        {
            p.Close();
        }
        else
        {
            panel.SetActive(false);
        }
    }

    /// <summary>True while <paramref name="panel"/> shows and is not closing.</summary>
    public static bool IsOpen(GameObject? panel)
    {
        if (panel is not { IsAlive: true })
        {
            return false;
        }
        return panel.GetComponent<UIPanel>() is UIPanel p ? p.IsOpenNow : panel.ActiveSelf;
    }

    protected override void OnDisable()
    {
        _closing = false;
        onClosed.Invoke();
    }
}
