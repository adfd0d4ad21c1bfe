namespace Zarnfall.Tests.Content;

/// <summary>A test that needs a real window; skipped, with the reason, only when no X server can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && XServer.Display is null)
        {
            Skip = XServer.Reason;
        }
    }
}
