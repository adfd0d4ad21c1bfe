using System.Globalization;
using Zarnfall.Core;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Menus;

/// <summary>
/// Shows an integer global value and, when it changes while shown, counts to the new value over a
/// moment of real time (so a purchase visibly takes its price off the balance, even over a paused game).
/// </summary>
public sealed class CountingLabel : Behaviour
{
    public const float CountSeconds = 0.45f;

    public UIText? label;

    /// <summary>The value shown; the current currency when empty.</summary>
    public string key = "";

    private Action<object?>? _onChange;
    private string? _listening;
    private long _from;
    private long _to;
    private long _shown = long.MinValue;
    private float _elapsed = CountSeconds;

    /// <summary>The number on screen now.</summary>
    public long Shown => _shown;

    /// <summary>The number the count ends on.</summary>
    public long Target => _to;

    protected override void OnEnable()
    {
        _onChange ??= OnChange;
        _listening = key.Length > 0 ? key : GameManager.GV_CurCoin;
        _to = Util_GlobalValues.GetInt(_listening);
        _elapsed = CountSeconds;
        Show(_to);
        Util_GlobalValues.Add_Listener(_listening, _onChange, false);
    }

    protected override void OnDisable()
    {
        if (_listening is not null && _onChange is not null)
        {
            Util_GlobalValues.Remove_Listener(_listening, _onChange);
        }
        _listening = null;
    }

    protected override void Update()
    {
        if (_elapsed >= CountSeconds)
        {
            return;
        }
        _elapsed += Time.UnscaledDeltaTime;
        float t = Math.Clamp(_elapsed / CountSeconds, 0f, 1f);
        // Fast at first, settling on the value.
        float eased = 1f - (1f - t) * (1f - t);
        Show(_from + (long)MathF.Round((_to - _from) * eased));
    }

    private void OnChange(object? value)
    {
        if (value is not int v)
        {
            return;
        }
        // A change during a count starts from what is on screen, so it never jumps back.
        _from = _shown;
        _to = v;
        _elapsed = 0f;
    }

    private void Show(long value)
    {
        if (value == _shown)
        {
            return;
        }
        _shown = value;
        if (label is not null)
        {
            label.Text = value.ToString("#,0", CultureInfo.InvariantCulture);
        }
    }
}
