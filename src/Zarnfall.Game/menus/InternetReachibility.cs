using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Runtime.Logging;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Menus;

/// <summary>
/// The connectivity gate in front of every online request: runs a step at once when the device can
/// reach the internet, otherwise asks the player to connect ("Retry" runs the step, "Close" drops it).
/// <code>
/// ShowLoading();
/// InternetReachibility.CallOnAvailable(SendRequest, onDropped: HideLoading, owner: this);
/// </code>
/// The reachability is the device's cached state (<see cref="GameSetup.Reachability"/>), so the gate
/// never waits. A step runs at most once however often "Retry" is tapped. When it will never run
/// ("Close", Esc, a dialog already showing, no message box, a scene change) <paramref name="onDropped"/>
/// runs instead, so a caller waiting on it can stop waiting; with an <c>owner</c> nothing runs once the
/// owner is destroyed (give one from scene objects).
/// </summary>
public static class InternetReachibility
{
    public const string Title = "Connection Error";
    public const string Message = "Please connect to internet and try again.";
    public const string RetryText = "Retry";
    public const string CloseText = "Close";

    /// <summary>True when the device reports a way to the internet (mobile data or a local network).</summary>
    public static bool IsReachable => GameSetup.Current.Reachability.Reach != NetworkReach.NotReachable;

    /// <summary>Runs <paramref name="callback"/> now when online, else behind the retry dialog, else drops it.</summary>
    public static void CallOnAvailable(Action callback) => CallOnAvailable(callback, null, null);

    /// <summary>As <see cref="CallOnAvailable(Action)"/>, telling the caller through <paramref name="onDropped"/> when the step will never run.</summary>
    public static void CallOnAvailable(Action callback, Action? onDropped, Object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (owner is not null && !owner.IsAlive)
        {
            return;
        }
        if (IsReachable)
        {
            Run(callback);
            return;
        }
        var box = Screen_Global.inst?.messageBox;
        if (box is null || !box.IsAlive)
        {
            Log.Warning("Offline, and there is no message box to ask the player to connect: the online step is dropped.");
            Run(onDropped);
            return;
        }
        if (!box.Show(Title, Message, null, RetryText, CloseText, callback, onDropped, onDropped, owner))
        {
            // Another message shows: the step goes, and its caller stops waiting for it.
            Run(onDropped);
        }
    }

    private static void Run(Action? action)
    {
        if (action is null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"An online step behind the connectivity gate failed: {e}");
        }
    }
}
