using Zarnfall.Core;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;
using ValueType = Zarnfall.Core.ValueType;

namespace Zarnfall.Content;

/// <summary>Value bindings as the game's scenes configure them.</summary>
internal static class Bindings
{
    /// <summary>Follows <paramref name="key"/> as text formatted with <paramref name="format"/>.</summary>
    public static Util_GVSync Text(GameObject go, string key, string format, Action<string> set)
    {
        var sync = go.AddComponent<Util_GVSync>();
        sync.syncValueName = key;
        sync.valueType = ValueType.Int;
        sync.useStringEvent = true;
        sync.stringFormat = format;
        sync.uStringEvent.AddListener(set);
        return sync;
    }

    /// <summary>Follows <paramref name="key"/> as text formatted with <paramref name="format"/> into <paramref name="target"/>, without a string per change.</summary>
    public static Util_GVSync Text(GameObject go, string key, string format, UIText target)
    {
        var sync = IntText(go, key, format);
        sync.textTarget = target;
        return sync;
    }

    /// <summary>Follows <paramref name="key"/> as text formatted with <paramref name="format"/> into a world label, without a string per change.</summary>
    public static Util_GVSync Text(GameObject go, string key, string format, TextLabel target)
    {
        var sync = IntText(go, key, format);
        sync.labelTarget = target;
        return sync;
    }

    private static Util_GVSync IntText(GameObject go, string key, string format)
    {
        var sync = go.AddComponent<Util_GVSync>();
        sync.syncValueName = key;
        sync.valueType = ValueType.Int;
        sync.useStringEvent = true;
        sync.stringFormat = format;
        return sync;
    }

    /// <summary>Follows a string value as it is.</summary>
    public static Util_GVSync PlainText(GameObject go, string key, Action<string> set)
    {
        var sync = Text(go, key, "", set);
        sync.valueType = ValueType.String;
        return sync;
    }

    /// <summary>Follows a colour value (the theme's colours).</summary>
    public static Util_GVSync Color(GameObject go, string key, Action<Runtime.Common.Color> set)
    {
        var sync = go.AddComponent<Util_GVSync>();
        sync.syncValueName = key;
        sync.valueType = ValueType.Color;
        sync.useColorEvent = true;
        sync.uColorEvent.AddListener(set);
        return sync;
    }

    public static Util_GVSync Sprite(GameObject go, string key, Action<Sprite?> set)
    {
        var sync = go.AddComponent<Util_GVSync>();
        sync.syncValueName = key;
        sync.valueType = ValueType.Sprite;
        sync.useSpriteEvent = true;
        sync.uSpriteEvent.AddListener(set);
        return sync;
    }
}
