/*
 * Runs the logger against a real rolling file sink in a temporary directory, and against a sink
 * and a context object that throw, to check the files kept and the messages still delivered.
 */
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Runtime.Tests.Logging;

public class LoggingTests
{
    [Fact]
    public void The_file_sink_rolls_over_and_keeps_a_bounded_number_of_old_files()
    {
        string dir = Directory.CreateTempSubdirectory("zarnfall-log-").FullName;
        try
        {
            string path = Path.Combine(dir, "logs", "game.log");
            // Each message is 42 characters, so 40 of them come to at least 1680, far beyond the
            // 600 that three files of 200 hold; older files must be dropped. Leaving the block
            // disposes the sink before the files are read.
            using (var sink = new RollingFileLogSink(path, maxBytes: 200, keep: 2))
            {
                var logger = new Logger(sink);
                for (int i = 0; i < 40; i++)
                {
                    logger.Write(LogLevel.Info, $"line {i:D2} with some padding to fill the file");
                }
            }
            var files = Directory.GetFiles(Path.Combine(dir, "logs")).Select(Path.GetFileName).OrderBy(f => f).ToArray();
            Assert.Equal(new[] { "game.log", "game.log.1", "game.log.2" }, files);
            Assert.Contains("line 39", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Logging_never_throws_even_when_a_sink_or_the_context_object_fails()
    {
        var capture = new CaptureLogSink();
        // The throwing sink comes first, so the capture is filled only if the logger carries on
        // past a failure.
        var logger = new Logger(new BrokenSink(), capture, new RollingFileLogSink("/proc/definitely/not/writable.log"));
        logger.Write(LogLevel.Error, "still here", new HostileToString());
        logger.Write(LogLevel.Warning, null);
        Assert.Equal(new[] { "still here", "(null)" }, capture.Entries.Select(e => e.Message));
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }

    private sealed class HostileToString
    {
        public override string ToString() => throw new InvalidOperationException();
    }
}
