/*
 * Listens to the currency value while enabled and sets the Interactable of the UIButton on its own
 * object from each value received.
 */
using Zarnfall.Core;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Play;

/// <summary>Keeps a purchase button interactable exactly while the current currency covers its cost.</summary>
public sealed class CostButton : Behaviour
{
    public int cost;

    private UIButton? _button;
    private Action<object?>? _onChange;
    /// <summary>
    /// The key subscribed with, kept so that OnDisable removes the listener from that same key.
    /// </summary>
    private string? _key;

    protected override void Awake()
    {
        _button = GameObject.GetComponent<UIButton>();
        _onChange = OnCurrency;
    }

    protected override void OnEnable()
    {
        _key = GameManager.GV_CurCoin;
        Util_GlobalValues.Add_Listener(_key, _onChange!, true);
    }

    protected override void OnDisable()
    {
        if (_key is not null && _onChange is not null)
        {
            Util_GlobalValues.Remove_Listener(_key, _onChange);
        }
    }

    private void OnCurrency(object? value)
    {
        if (_button is not null)
        {
            // Null or a non-int value disables the button; at cost 40, 40 coins enable it and 39
            // do not.
            _button.Interactable = value is int coins && coins >= cost;
        }
    }
}
