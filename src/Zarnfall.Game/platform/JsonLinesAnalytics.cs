using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Platform;

/// <summary>
/// Analytics on the desktop: each event becomes one JSON line in <c>analytics.jsonl</c> in the data
/// folder, written by a background thread so the main loop never waits for the disk. The file is
/// rotated by size. A write that fails (a full disk, an unwritable folder, the file replaced by a
/// folder) drops that event and costs one warning per run; the game never notices otherwise.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string InstallIdFileName = "analytics-install-id";

    private readonly string _folder;
    private readonly JsonLinesAnalyticsOptions _options;
    private readonly ConcurrentQueue<Entry> _queue = new();
    // Written entries come back here to carry later events: handing one over allocates nothing in play.
    private readonly ConcurrentQueue<Entry> _spare = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly Thread _writer;
    private readonly CancellationTokenSource _stop = new();
    private int _started;
    private int _pending;
    private int _written;
    private int _dropped;
    private string? _fault;
    private bool _faultReported;
    private string? _installId;

    public JsonLinesAnalytics(string folder, JsonLinesAnalyticsOptions? options = null)
    {
        _folder = folder;
        _options = options ?? new JsonLinesAnalyticsOptions();
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
    }

    public string FilePath => Path.Combine(_folder, FileName);

    /// <summary>Lines written so far.</summary>
    public int Written => Volatile.Read(ref _written);

    /// <summary>Events lost to a fault or to a full queue.</summary>
    public int Dropped => Volatile.Read(ref _dropped);

    /// <summary>The install id in the lines (read or made on the writer thread; null before the first write).</summary>
    public string? InstallId => Volatile.Read(ref _installId);

    public void LogEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        if (Take() is Entry e)
        {
            e.Time = _options.Clock();
            e.Name = name;
            e.SetParameters(parameters);
            Hand(e);
        }
    }

    public void SetUserProperty(string name, string value)
    {
        if (Take() is Entry e)
        {
            e.Time = _options.Clock();
            e.Name = name;
            e.IsProperty = true;
            e.PropertyValue = value;
            Hand(e);
        }
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) until every event handed in so far was written or dropped.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _pending) > 0)
        {
            if (DateTime.UtcNow > until || Volatile.Read(ref _started) == 0 || !_writer.IsAlive)
            {
                return false;
            }
            Thread.Sleep(1);
        }
        ReportFault();
        return true;
    }

    /// <summary>Writes what is queued (for a moment at most) and stops the writer.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested || Volatile.Read(ref _started) == 0)
        {
            _stop.Cancel();
            return;
        }
        Flush(TimeSpan.FromSeconds(2));
        _stop.Cancel();
        _signal.Release();
        _writer.Join(TimeSpan.FromSeconds(1));
    }

    /// <summary>An empty entry for the next event, or null when the event is to be dropped.</summary>
    private Entry? Take()
    {
        ReportFault();
        if (_stop.IsCancellationRequested || Volatile.Read(ref _pending) >= _options.MaxQueued)
        {
            // The game never waits for analytics: past the queue's size events are lost.
            Interlocked.Increment(ref _dropped);
            return null;
        }
        return _spare.TryDequeue(out var e) ? e : new Entry();
    }

    private void Hand(Entry entry)
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            // The thread starts with the first event: a setup that sends none costs nothing.
            _writer.Start();
        }
        Interlocked.Increment(ref _pending);
        _queue.Enqueue(entry);
        _signal.Release();
    }

    /// <summary>The first fault is told once, on the caller's thread (the main loop), so it reaches the game's log.</summary>
    private void ReportFault()
    {
        if (!_faultReported && Volatile.Read(ref _fault) is string fault)
        {
            _faultReported = true;
            Log.Warning($"Analytics: events are not kept ({fault}); the game goes on without them.");
        }
    }

    private void WriteLoop()
    {
        var batch = new StringBuilder();
        int inBatch = 0;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                _signal.Wait(_stop.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            batch.Clear();
            inBatch = 0;
            string id = _installId ?? ReadOrMakeInstallId();
            while (_queue.TryDequeue(out var e))
            {
                AppendLine(batch, e, id);
                inBatch++;
                e.Clear();
                _spare.Enqueue(e);
            }
            if (inBatch == 0)
            {
                continue;
            }
            if (Write(batch))
            {
                Interlocked.Add(ref _written, inBatch);
            }
            else
            {
                Interlocked.Add(ref _dropped, inBatch);
            }
            Interlocked.Add(ref _pending, -inBatch);
        }
    }

    private bool Write(StringBuilder lines)
    {
        try
        {
            Directory.CreateDirectory(_folder);
            byte[] bytes = Encoding.UTF8.GetBytes(lines.ToString());
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > 0 && info.Length + bytes.Length > _options.MaxFileBytes)
            {
                Rotate();
            }
            using var stream = _options.OpenForAppend(FilePath);
            stream.Write(bytes);
            stream.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Volatile.Write(ref _fault, e.Message);
            return false;
        }
    }

    /// <summary>analytics.jsonl becomes analytics.1.jsonl, .1 becomes .2 and so on; the oldest kept file goes.</summary>
    private void Rotate()
    {
        string Numbered(int i) => Path.Combine(_folder, $"analytics.{i}.jsonl");
        File.Delete(Numbered(_options.KeptFiles));
        for (int i = _options.KeptFiles - 1; i >= 1; i--)
        {
            if (File.Exists(Numbered(i)))
            {
                File.Move(Numbered(i), Numbered(i + 1), overwrite: true);
            }
        }
        if (_options.KeptFiles >= 1)
        {
            File.Move(FilePath, Numbered(1), overwrite: true);
        }
        else
        {
            File.Delete(FilePath);
        }
    }

    /// <summary>A random id made on the first start and kept beside the events; a folder that keeps nothing gets one per run.</summary>
    private string ReadOrMakeInstallId()
    {
        string path = Path.Combine(_folder, InstallIdFileName);
        string? id = null;
        try
        {
            if (File.Exists(path))
            {
                string text = File.ReadAllText(path).Trim();
                id = IsInstallId(text) ? text : null;
            }
            if (id is null)
            {
                id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                Directory.CreateDirectory(_folder);
                File.WriteAllText(path, id + "\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            id ??= Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
        Volatile.Write(ref _installId, id);
        return id;
    }

    private static bool IsInstallId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);

    private static void AppendLine(StringBuilder sb, Entry e, string installId)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("install", installId);
            if (e.IsProperty)
            {
                w.WriteString("property", e.Name);
                w.WriteString("value", e.PropertyValue);
            }
            else
            {
                w.WriteString("event", e.Name);
                w.WriteStartArray("params");
                foreach (var p in e.Parameters.AsSpan(0, e.Count))
                {
                    w.WriteStartObject();
                    w.WriteString("name", p.Name);
                    switch (p.Kind)
                    {
                        case AnalyticsParameterKind.Text:
                            w.WriteString("kind", "text");
                            w.WriteString("value", p.Text);
                            break;
                        case AnalyticsParameterKind.Integer:
                            w.WriteString("kind", "integer");
                            w.WriteNumber("value", p.Integer);
                            break;
                        default:
                            w.WriteString("kind", "number");
                            if (double.IsFinite(p.Number))
                            {
                                w.WriteNumber("value", p.Number);
                            }
                            else
                            {
                                // JSON has no infinities: such a value is kept as its text.
                                w.WriteString("value", p.Number.ToString(CultureInfo.InvariantCulture));
                            }
                            break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        sb.Append(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length)).Append('\n');
    }

    /// <summary>One event or user property on its way to the writer; used again once written.</summary>
    private sealed class Entry
    {
        private const int Width = 8;

        public DateTimeOffset Time;
        public string Name = "";
        public AnalyticsParameter[] Parameters = new AnalyticsParameter[Width];
        public int Count;

        public bool IsProperty;
        public string? PropertyValue;

        public void SetParameters(ReadOnlySpan<AnalyticsParameter> parameters)
        {
            if (Parameters.Length < parameters.Length)
            {
                Parameters = new AnalyticsParameter[parameters.Length];
            }
            parameters.CopyTo(Parameters);
            Count = parameters.Length;
        }

        public void Clear()
        {
            Array.Clear(Parameters, 0, Count);
            Count = 0;
            Name = "";
            IsProperty = false;
            PropertyValue = null;
        }
    }
}
