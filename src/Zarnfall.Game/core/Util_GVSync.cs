using System.Globalization;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Core;

/// <summary>
/// Follows one global value and forwards every change, converted, to scene-wired receivers (a label's
/// text, an icon, a button's interactable switch, a colour). Subscribed exactly while enabled.
/// </summary>
public sealed class Util_GVSync : Behaviour
{
    public string syncValueName = "";
    public ValueType valueType = ValueType.Int;
    public bool changeCallbackOnly;

    public bool useBoolEvent;
    public bool invertBoolValue;
    public bool useComparison;
    public float compairWith = 1f;
    public BoolEvent uBoolEvent = new();
    public Action<object?>? actionBool;

    public bool useIntEvent;
    public IntEvent uIntEvent = new();
    public Action<object?>? actionInt;

    public bool useFloatEvent;
    public FloatEvent uFloatEvent = new();
    public Action<object?>? actionFloat;

    public bool useStringEvent;
    public string stringFormat = "";
    public StringEvent uStringEvent = new();
    /// <summary>A label the text goes to directly; a number is formatted into a reused buffer for it.</summary>
    public UIText? textTarget;
    /// <summary>A world label the text goes to the same way.</summary>
    public TextLabel? labelTarget;
    private char[] _textBuffer = new char[32];
    public Action<object?>? actionString;

    public bool useColorEvent;
    public ColorEvent uColorEvent = new();
    public Action<object?>? actionColor;

    public bool useSpriteEvent;
    public SpriteEvent uSpriteEvent = new();
    public Action<object?>? actionSprite;

    /// <summary>The callbacks are currently subscribed.</summary>
    public bool syncStatus;

    protected override void Awake()
    {
        // Built once, so unsubscribing removes exactly the delegate that was added.
        actionBool = OnBoolValueChange;
        actionInt = OnIntValueChange;
        actionFloat = OnFloatValueChange;
        actionString = OnStringValueChange;
        actionColor = OnColorValueChange;
        actionSprite = OnSpriteValueChange;
    }

    protected override void OnEnable() => Enable_Sync(true);

    protected override void OnDisable() => Enable_Sync(false);

    protected override void OnDestroy() => Enable_Sync(false);

    public void Enable_Sync(bool status)
    {
        if (status == syncStatus)
        {
            return;
        }
        syncStatus = status;
        if (useBoolEvent)
        {
            Subscribe(actionBool, status);
        }
        // Only one typed receiver is served, the first switched on in this order.
        Action<object?>? typed = useIntEvent ? actionInt
            : useFloatEvent ? actionFloat
            : useColorEvent ? actionColor
            : useStringEvent ? actionString
            : useSpriteEvent ? actionSprite
            : null;
        Subscribe(typed, status);
    }

    public void OnBoolValueChange(object? value)
    {
        bool? result = valueType switch
        {
            ValueType.Int when value is int i => useComparison ? i == (int)compairWith : i != 0,
            // Exact comparison on purpose: the switch follows a configured float value.
            ValueType.Float when value is float f => useComparison ? f == compairWith : f != 0f,
            ValueType.String => !(value is string s && s.Length == 0),
            ValueType.Bool when value is bool b => b,
            _ => null,
        };
        if (result is bool r)
        {
            uBoolEvent.Invoke(invertBoolValue ? !r : r);
        }
    }

    public void OnIntValueChange(object? value)
    {
        if (value is int i)
        {
            uIntEvent.Invoke(i);
        }
    }

    public void OnFloatValueChange(object? value)
    {
        if (value is float f)
        {
            uFloatEvent.Invoke(f);
        }
    }

    public void OnStringValueChange(object? value)
    {
        if (textTarget is not null || labelTarget is not null)
        {
            SendText(value);
        }
        if (uStringEvent.ListenerCount == 0)
        {
            return;
        }
        string? text = FormatText(value);
        if (text is not null)
        {
            uStringEvent.Invoke(text);
        }
    }

    public void OnColorValueChange(object? value)
    {
        if (value is Color c)
        {
            uColorEvent.Invoke(c);
        }
    }

    public void OnSpriteValueChange(object? value) => uSpriteEvent.Invoke(value as Sprite);

    private void SendText(object? value)
    {
        if (valueType == ValueType.Int && stringFormat.Length > 0 && value is int i)
        {
            // No string per change: the score's text changes on every hit.
            int written;
            if (stringFormat == GroupedFormat)
            {
                // The score's own format, written by hand: the framework's custom-format path costs
                // more than the rest of a hit.
                written = WriteGrouped(i, _textBuffer);
            }
            else
            {
                while (!i.TryFormat(_textBuffer, out written, stringFormat, CultureInfo.InvariantCulture))
                {
                    _textBuffer = new char[_textBuffer.Length * 2];
                }
            }
            var shown = _textBuffer.AsSpan(0, written);
            textTarget?.SetText(shown);
            labelTarget?.SetText(shown);
            return;
        }
        if (FormatText(value) is string text)
        {
            if (textTarget is not null)
            {
                textTarget.Text = text;
            }
            if (labelTarget is not null)
            {
                labelTarget.Text = text;
            }
        }
    }

    /// <summary>Whole numbers with a comma between thousands, as the score and coins show them.</summary>
    internal const string GroupedFormat = "#,0";

    /// <summary>
    /// <paramref name="value"/> as <see cref="GroupedFormat"/> formats it in the invariant culture, into
    /// <paramref name="into"/> (at least 14 characters); returns the length.
    /// </summary>
    internal static int WriteGrouped(int value, Span<char> into)
    {
        // Digits from the right, through an unsigned magnitude so the most negative value works too.
        uint rest = value < 0 ? (uint)-(long)value : (uint)value;
        Span<char> reversed = stackalloc char[16];
        int n = 0;
        int digits = 0;
        do
        {
            if (digits > 0 && digits % 3 == 0)
            {
                reversed[n++] = ',';
            }
            reversed[n++] = (char)('0' + (int)(rest % 10));
            rest /= 10;
            digits++;
        }
        while (rest != 0);
        if (value < 0)
        {
            reversed[n++] = '-';
        }
        for (int k = 0; k < n; k++)
        {
            into[k] = reversed[n - 1 - k];
        }
        return n;
    }

    /// <summary>The text sent for <paramref name="value"/>, or null when nothing is to be sent.</summary>
    internal string? FormatText(object? value)
    {
        if (string.IsNullOrEmpty(stringFormat))
        {
            return value switch
            {
                null => "",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString() ?? "",
            };
        }
        return (valueType, value) switch
        {
            (ValueType.String, string s) => s,
            (ValueType.Int, int i) => i.ToString(stringFormat, CultureInfo.InvariantCulture),
            (ValueType.Float, float f) => f.ToString(stringFormat, CultureInfo.InvariantCulture),
            _ => null,
        };
    }

    private void Subscribe(Action<object?>? callback, bool status)
    {
        if (callback is null)
        {
            return;
        }
        if (status)
        {
            Util_GlobalValues.Add_Listener(syncValueName, callback, !changeCallbackOnly);
        }
        else
        {
            Util_GlobalValues.Remove_Listener(syncValueName, callback);
        }
    }
}
