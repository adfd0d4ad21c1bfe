using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Zarnfall.Runtime.Objects;

/// <summary>Which optional callbacks a behaviour type overrides; computed once per type.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1 << 0,
    LateUpdate = 1 << 1,
    FixedUpdate = 1 << 2,
    Start = 1 << 3,
    CollisionEnter = 1 << 4,
    CollisionStay = 1 << 5,
    CollisionExit = 1 << 6,
    TriggerEnter = 1 << 7,
    TriggerStay = 1 << 8,
    TriggerExit = 1 << 9,
    PointerDown = 1 << 10,
    PointerDrag = 1 << 11,
    PointerUp = 1 << 12,
    AppPause = 1 << 13,
    AppQuit = 1 << 14,
    AppFocus = 1 << 15,
    Collision = CollisionEnter | CollisionStay | CollisionExit,
    Trigger = TriggerEnter | TriggerStay | TriggerExit,
    Pointer = PointerDown | PointerDrag | PointerUp,
}

internal static class CallbackMaskCache
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> Cache = new();

    private static readonly (string Name, CallbackMask Flag)[] Names =
    {
        ("Update", CallbackMask.Update), ("LateUpdate", CallbackMask.LateUpdate),
        ("FixedUpdate", CallbackMask.FixedUpdate), ("Start", CallbackMask.Start),
        ("OnCollisionEnter2D", CallbackMask.CollisionEnter), ("OnCollisionStay2D", CallbackMask.CollisionStay),
        ("OnCollisionExit2D", CallbackMask.CollisionExit), ("OnTriggerEnter2D", CallbackMask.TriggerEnter),
        ("OnTriggerStay2D", CallbackMask.TriggerStay), ("OnTriggerExit2D", CallbackMask.TriggerExit),
        ("OnPointerDown", CallbackMask.PointerDown), ("OnPointerDrag", CallbackMask.PointerDrag),
        ("OnPointerUp", CallbackMask.PointerUp), ("OnApplicationPause", CallbackMask.AppPause),
        ("OnApplicationQuit", CallbackMask.AppQuit), ("OnApplicationFocus", CallbackMask.AppFocus),
    };

    public static CallbackMask For([DynamicallyAccessedMembers(Behaviour.ReflectedMembers)] Type type)
    {
        if (!Cache.TryGetValue(type, out var mask))
        {
            mask = Compute(type);
            Cache.TryAdd(type, mask);
        }
        return mask;
    }

    // Each type reads only the methods it declares and adds them to its base type's mask, kept here too:
    // reading methods is the costly part (names decoded from metadata in a natively compiled build, and
    // a full member list weighs every inherited method against the more derived ones), and a fresh
    // process meets some hundred behaviour types at start, most of them on a few shared bases.
    [UnconditionalSuppressMessage("Trimming", "IL2072",
        Justification = "Every type on the walk derives from Behaviour, whose members are kept for every derived type.")]
    private static CallbackMask Compute([DynamicallyAccessedMembers(Behaviour.ReflectedMembers)] Type type)
    {
        if (type == typeof(Behaviour) || type.BaseType is not Type baseType)
        {
            return CallbackMask.None;
        }
        var mask = For(baseType);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(flags))
        {
            if (!m.IsVirtual)
            {
                continue;
            }
            var flag = FlagOf(m.Name);
            if (flag != CallbackMask.None && (mask & flag) == 0 && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                mask |= flag;
            }
        }
        return mask;
    }

    private static CallbackMask FlagOf(string name)
    {
        foreach (var (callback, flag) in Names)
        {
            if (name == callback)
            {
                return flag;
            }
        }
        return CallbackMask.None;
    }
}
