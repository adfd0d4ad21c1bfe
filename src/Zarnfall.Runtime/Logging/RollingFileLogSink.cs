/*
 * Each write takes one lock, opens the file if no writer is held, flushes the line and rolls once
 * the length passes the limit. Rolling leaves no writer, so the next write starts a fresh file.
 * The first exception sets a flag that makes later writes return at once.
 */
namespace Zarnfall.Runtime.Logging;

/// <summary>
/// Appends lines to a file, rolling it to ".1", ".2"... when it passes a size. Any I/O failure
/// disables the sink quietly: logging must never take the game down.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly object _gate = new();
    private StreamWriter? _writer;
    private bool _failed;

    public RollingFileLogSink(string path, long maxBytes = 1_000_000, int keep = 3)
    {
        _path = path;
        _maxBytes = maxBytes;
        _keep = keep;
    }

    public string Path => _path;

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_failed)
            {
                return;
            }
            try
            {
                _writer ??= Open();
                _writer.WriteLine(entry.Format());
                // Length counts only what has left the writer's buffer, so the flush comes before
                // the check.
                _writer.Flush();
                if (_writer.BaseStream.Length > _maxBytes)
                {
                    Roll();
                }
            }
            catch (Exception)
            {
                _failed = true;
                _writer?.Dispose();
                _writer = null;
            }
        }
    }

    private StreamWriter Open()
    {
        // GetFullPath gives a bare file name a directory; an empty one would make CreateDirectory
        // throw.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path))!);
        var fs = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(fs) { AutoFlush = false };
    }

    private void Roll()
    {
        _writer!.Dispose();
        _writer = null;
        // Highest number first, so each file moves before its name is reused: with keep 3, .2
        // becomes .3, .1 becomes .2, then the live file becomes .1.
        for (int i = _keep - 1; i >= 1; i--)
        {
            string from = $"{_path}.{i}";
            if (File.Exists(from))
            {
                File.Move(from, $"{_path}.{i + 1}", true);
            }
        }
        File.Move(_path, $"{_path}.1", true);
        // With keep 0 this is the .1 just made, so no old file remains.
        string oldest = $"{_path}.{_keep + 1}";
        if (File.Exists(oldest))
        {
            File.Delete(oldest);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
