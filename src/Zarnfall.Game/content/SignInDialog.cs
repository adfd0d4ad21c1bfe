using System.Globalization;
using Zarnfall.Fx;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>
/// The sign-in dialog's behaviour: a one-line name field that takes what the keyboard types
/// (Backspace deletes; in its focus scope Enter presses the focused button, Sign in at first, and
/// Escape cancels), says live why a name is refused, and answers once, with the name or with null for
/// a cancel.
/// </summary>
public sealed class SignInDialog : Behaviour
{
    /// <summary>The field stops taking characters here; a long paste is cut, not kept whole.</summary>
    public const int MaxTyped = 64;

    public UIText? field;
    public UIText? reason;
    public UIButton? signInButton;

    /// <summary>The dialog's focus scope: it holds the keys while the dialog shows.</summary>
    public UIFocusScope? scope;

    private Func<string, string?> _check = static _ => null;
    private Action<string?>? _done;
    private string _text = "";
    private bool _caretShown;
    private bool _dirty;

    public bool IsOpen => _done is not null && UIPanel.IsOpen(GameObject);

    /// <summary>What the field holds.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value.Length > MaxTyped ? CutToElements(value, MaxTyped) : value;
            _dirty = true;
            Refresh();
        }
    }

    public void Open(string suggestion, Func<string, string?> check, Action<string?> done)
    {
        _check = check;
        _done = done;
        UIPanel.Show(GameObject);
        Text = suggestion;
    }

    /// <summary>Signs in with the field's name when it is accepted; otherwise the reason stays shown.</summary>
    public void Submit()
    {
        if (_done is null || _check(_text) is not null)
        {
            Refresh();
            return;
        }
        Finish(_text);
    }

    public void Cancel() => Finish(null);

    protected override void Update()
    {
        if (_done is null)
        {
            return;
        }
        string typed = Input.TypedText;
        if (typed.Length > 0 && _text.Length < MaxTyped)
        {
            Text = _text + typed;
        }
        if (scope is not null && Input.GetKeyDown(Key.Backspace, scope) && _text.Length > 0)
        {
            Text = CutToElements(_text, new StringInfo(_text).LengthInTextElements - 1);
        }
        bool caret = ((int)(Time.UnscaledTime * 2f) & 1) == 0;
        if (caret != _caretShown || _dirty)
        {
            _caretShown = caret;
            Refresh();
        }
    }

    /// <summary>Leaving the scene with the dialog up is a cancel: the askers still get their answer.</summary>
    protected override void OnDestroy()
    {
        var done = _done;
        _done = null;
        done?.Invoke(null);
    }

    private void Finish(string? name)
    {
        var done = _done;
        _done = null;
        UIPanel.Hide(GameObject);
        done?.Invoke(name);
    }

    private void Refresh()
    {
        _dirty = false;
        string? why = _check(_text);
        if (field is not null)
        {
            field.Text = _text + (_caretShown ? "|" : " ");
        }
        if (reason is not null)
        {
            reason.Text = why ?? "Other players see this name.";
            reason.Color = why is null ? UiKit.DimTextColor : UiKit.Warning;
        }
        if (signInButton is not null)
        {
            signInButton.Interactable = why is null;
        }
    }

    private static string CutToElements(string text, int elements)
    {
        if (elements <= 0)
        {
            return "";
        }
        var info = new StringInfo(text);
        return elements >= info.LengthInTextElements ? text : info.SubstringByTextElements(0, elements);
    }
}
