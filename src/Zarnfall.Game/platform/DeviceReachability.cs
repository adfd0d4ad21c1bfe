using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Zarnfall.Platform;

/// <summary>
/// Reachability from the operating system's network state and, with a remote backend, from whether the
/// backend's address answered lately. Both are refreshed on a timer thread off the main loop (from the
/// first read on, so setups that never ask cost nothing); <see cref="Reach"/> only reads what they left.
/// <see cref="ForcedOffline"/> (the <c>--offline</c> option) makes it report no reachability at all.
/// </summary>
public sealed class DeviceReachability : IReachability, IDisposable
{
    /// <summary>How often the state is refreshed.</summary>
    public static readonly TimeSpan RefreshEvery = TimeSpan.FromSeconds(5);

    /// <summary>A backend that has not answered for this long counts as unreachable.</summary>
    public static readonly TimeSpan AnswerKeptFor = TimeSpan.FromSeconds(20);

    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(3);

    private readonly Uri? _backend;
    private readonly Func<bool> _osNetworkUp;
    private readonly object _gate = new();
    private Timer? _timer;
    private volatile bool _forcedOffline;
    private volatile bool _osUp;
    private long _lastAnswerTicks;
    private volatile bool _probed;
    private int _probing;
    private bool _disposed;

    /// <param name="backend">A remote backend whose address is probed; null for none (or one in this process).</param>
    /// <param name="forcedOffline">Report no reachability whatever the network says.</param>
    /// <param name="osNetworkUp">The operating system's answer; the real one unless a test gives another.</param>
    public DeviceReachability(Uri? backend = null, bool forcedOffline = false, Func<bool>? osNetworkUp = null)
    {
        _backend = backend is { IsAbsoluteUri: true } ? backend : null;
        _forcedOffline = forcedOffline;
        _osNetworkUp = osNetworkUp ?? NetworkInterface.GetIsNetworkAvailable;
    }

    /// <summary>While true the device reports <see cref="NetworkReach.NotReachable"/>.</summary>
    public bool ForcedOffline
    {
        get => _forcedOffline;
        set => _forcedOffline = value;
    }

    public NetworkReach Reach
    {
        get
        {
            if (_forcedOffline)
            {
                return NetworkReach.NotReachable;
            }
            StartWatching();
            if (!_osUp)
            {
                return NetworkReach.NotReachable;
            }
            if (_backend is not null && _probed && DateTime.UtcNow.Ticks - Interlocked.Read(ref _lastAnswerTicks) > AnswerKeptFor.Ticks)
            {
                return NetworkReach.NotReachable;
            }
            // A desktop reaches the internet through its local network (cable or wireless).
            return NetworkReach.ViaLocalArea;
        }
    }

    /// <summary>Refreshes the state now, on the calling thread (the timer's work; tests call it to wait for a probe).</summary>
    public void Refresh()
    {
        _osUp = SafeOsUp();
        if (_backend is null || Interlocked.Exchange(ref _probing, 1) == 1)
        {
            return;
        }
        try
        {
            if (Answers(_backend))
            {
                Interlocked.Exchange(ref _lastAnswerTicks, DateTime.UtcNow.Ticks);
            }
            _probed = true;
        }
        finally
        {
            Interlocked.Exchange(ref _probing, 0);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
        }
    }

    private void StartWatching()
    {
        if (_timer is not null)
        {
            return;
        }
        lock (_gate)
        {
            if (_timer is not null || _disposed)
            {
                return;
            }
            // The operating system's answer is quick; the first read takes it here so it is never a guess.
            // Until the backend's first probe ends it counts as answering.
            _osUp = SafeOsUp();
            _timer = new Timer(_ => Refresh(), null, _backend is null ? RefreshEvery : TimeSpan.Zero, RefreshEvery);
        }
    }

    private bool SafeOsUp()
    {
        try
        {
            return _osNetworkUp();
        }
        catch (Exception)
        {
            // A platform that cannot tell is taken as connected: the request itself will say otherwise.
            return true;
        }
    }

    private static bool Answers(Uri address)
    {
        int port = address.IsDefaultPort ? (address.Scheme == Uri.UriSchemeHttps ? 443 : 80) : address.Port;
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(address.Host, port).Wait(ProbeTimeout) && client.Connected;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
