using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Replays;

/// <summary>
/// One finished game, kept so it can be played again exactly: the build that played it, the seed and the
/// saved values the session started from, and every frame from the session's first to the game's last
/// (its length, the window's size and the input the game read). A game is only reproducible from the
/// start of the process that played it, so a game later in a session carries the frames before it too;
/// <see cref="GameStartFrame"/> says where the game itself begins.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>"ZRPL", the first bytes of every replay.</summary>
    public static ReadOnlySpan<byte> Magic => "ZRPL"u8;

    /// <summary>The format this build writes. Format 1 frames hold no controller; it is still read.</summary>
    public const byte FormatVersion = 2;

    /// <summary>The oldest format this build reads.</summary>
    public const byte OldestFormat = 1;

    /// <summary>The format the frames were written in (a file read from bytes keeps its own; a new one is in <see cref="FormatVersion"/>).</summary>
    public int Format { get; init; } = FormatVersion;

    /// <summary>Largest body a replay may unpack to (about ten hours of play); a larger claim is refused unread.</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;

    public required string Build { get; init; }
    public required int Seed { get; init; }
    public required int StartScene { get; init; }

    /// <summary>The saved values the session started from, by key.</summary>
    public required IReadOnlyList<KeyValuePair<string, PreferenceValue>> StartingValues { get; init; }

    /// <summary>0 Classic, 1 Challenge.</summary>
    public required int Mode { get; init; }
    public required int Score { get; init; }
    public required DateTimeOffset RecordedAt { get; init; }
    public required int GameStartFrame { get; init; }

    /// <summary>The ad network the session had: 0 none ready ever (offline), else 1 + the house network's mode; a replay gets the same answers.</summary>
    public int Ads { get; init; }

    /// <summary>The theme the session was launched in without saving it (-1: the saved one).</summary>
    public int Theme { get; init; } = -1;

    /// <summary>The mode the session was launched in (0 Classic, 1 Challenge).</summary>
    public int StartMode { get; init; }

    /// <summary>The recording drew its frames (a window, a drawn headless run). Kept in the file for what it tells; game state never hangs on drawing, so a replay need not draw alike.</summary>
    public bool Drawn { get; init; } = true;

    /// <summary>The base length every frame starts from before any recorded change (the headless frame, or a window's first).</summary>
    public required double BaseStep { get; init; }
    public required int FrameCount { get; init; }

    /// <summary>The frames as the file holds them (see <see cref="FrameEncoder"/>).</summary>
    public required byte[] EncodedFrames { get; init; }

    /// <summary>The frames decoded; a file read from bytes has them, one being recorded has only the encoded ones.</summary>
    public ReplayFrame[] Frames => _frames ??= FrameCodec.Decode(EncodedFrames, FrameCount, BaseStep, Format);

    private ReplayFrame[]? _frames;

    /// <summary>Unscaled seconds from the game's first frame to its last.</summary>
    public required double GameSeconds { get; init; }

    /// <summary>State hashes taken after a frame (once each game second), in frame order.</summary>
    public required IReadOnlyList<ReplayCheck> Checks { get; init; }

    public int GameEndFrame => FrameCount - 1;

    public byte[] ToBytes()
    {
        var body = new ReplayWriter();
        body.Text(Build);
        body.Number(Seed);
        body.Number(StartScene);
        body.Number(Mode);
        body.Number(Score);
        body.Number(RecordedAt.ToUnixTimeMilliseconds());
        body.Number(GameStartFrame);
        body.Number(Drawn ? 1 : 0);
        body.Number(Ads);
        body.Number(Theme);
        body.Number(StartMode);
        body.Real(BaseStep);
        body.Number(StartingValues.Count);
        foreach (var (key, v) in StartingValues)
        {
            body.Text(key);
            body.Number((int)v.Kind);
            switch (v.Kind)
            {
                case PreferenceKind.Int: body.Number(v.Int); break;
                case PreferenceKind.Float: body.Real(v.Float); break;
                default: body.Text(v.String ?? ""); break;
            }
        }
        body.Real(GameSeconds);
        body.Number(FrameCount);
        body.Blob(EncodedFrames);
        body.Number(Checks.Count);
        long last = -1;
        foreach (var c in Checks)
        {
            body.Number(c.Frame - last);
            last = c.Frame;
            body.Number((long)c.Hash);
        }
        return Pack(body.ToArray());
    }

    internal static byte[] Pack(byte[] body)
    {
        using var ms = new MemoryStream();
        ms.Write(Magic);
        ms.WriteByte(FormatVersion);
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(len, body.Length);
        ms.Write(len);
        using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(body);
        }
        return ms.ToArray();
    }

    /// <summary>Reads a replay; anything that is not a sound one throws <see cref="ReplayFormatException"/> with a message for the player.</summary>
    public static ReplayFile FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0)
        {
            throw new ReplayFormatException("the file is empty");
        }
        if (bytes.Length < 9 || !bytes[..4].SequenceEqual(Magic))
        {
            throw new ReplayFormatException("this is not a replay file");
        }
        int format = bytes[4];
        if (format < OldestFormat || format > FormatVersion)
        {
            throw new ReplayFormatException($"the replay is in format {format}; this build reads formats {OldestFormat} to {FormatVersion}");
        }
        int claimed = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(5, 4));
        if (claimed <= 0 || claimed > MaxBodyBytes)
        {
            throw new ReplayFormatException($"the replay claims {claimed} bytes of content, more than a replay may hold ({MaxBodyBytes})");
        }
        byte[] body = Unpack(bytes[9..].ToArray(), claimed);
        var r = new ReplayReader(body);
        string build = r.Text("build", 200);
        int seed = r.Int("seed");
        int scene = r.Int("starting scene", 0, 2);
        int mode = r.Int("mode", 0, 1);
        int score = r.Int("score", 0);
        long at = r.Number("date");
        if (at < 0 || at > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
        {
            throw new ReplayFormatException("the date field is out of range");
        }
        int start = r.Int("game start", 0);
        bool drawn = r.Int("drawn", 0, 1) == 1;
        int ads = r.Int("ad network", 0, 4);
        int theme = r.Int("theme", -1, 1000);
        int startMode = r.Int("starting mode", 0, 1);
        double baseStep = r.Real("frame length");
        if (!(baseStep > 0 && baseStep <= 1))
        {
            throw new ReplayFormatException("the frame length field is out of range");
        }
        int values = r.Count("starting values", 2);
        var list = new List<KeyValuePair<string, PreferenceValue>>(values);
        for (int i = 0; i < values; i++)
        {
            string key = r.Text("starting value name", 200);
            var kind = (PreferenceKind)r.Int("starting value kind", 0, 2);
            var v = kind switch
            {
                PreferenceKind.Int => PreferenceValue.Of(r.Int("starting value")),
                PreferenceKind.Float => PreferenceValue.Of((float)r.Real("starting value")),
                _ => PreferenceValue.Of(r.Text("starting value", 100_000)),
            };
            list.Add(new(key, v));
        }
        double seconds = r.Real("game length");
        if (seconds < 0)
        {
            throw new ReplayFormatException("the game length field is out of range");
        }
        int frameCount = r.Int("frame count", 1);
        byte[] frameBytes = r.Blob("frames");
        var frames = FrameCodec.Decode(frameBytes, frameCount, baseStep, format);
        if (start >= frames.Length)
        {
            throw new ReplayFormatException($"the game starts at frame {start}, after the last frame ({frames.Length - 1})");
        }
        int checkCount = r.Count("checks", 2);
        var checks = new List<ReplayCheck>(checkCount);
        long last = -1;
        for (int i = 0; i < checkCount; i++)
        {
            long gap = r.Number("check frame");
            if (gap <= 0)
            {
                throw new ReplayFormatException($"check {i + 1} is stamped before the one it follows (frames out of order)");
            }
            last += gap;
            if (last >= frames.Length)
            {
                throw new ReplayFormatException($"check {i + 1} is stamped at frame {last}, after the last frame ({frames.Length - 1})");
            }
            checks.Add(new ReplayCheck((int)last, (ulong)r.Number("check hash")));
        }
        r.End();
        return new ReplayFile
        {
            Format = format,
            Build = build,
            Seed = seed,
            StartScene = scene,
            Mode = mode,
            Score = score,
            RecordedAt = DateTimeOffset.FromUnixTimeMilliseconds(at),
            GameStartFrame = start,
            Drawn = drawn,
            Ads = ads,
            Theme = theme,
            StartMode = startMode,
            BaseStep = baseStep,
            StartingValues = list,
            GameSeconds = seconds,
            FrameCount = frameCount,
            EncodedFrames = frameBytes,
            _frames = frames,
            Checks = checks,
        };
    }

    private static byte[] Unpack(byte[] packed, int claimed)
    {
        var body = new byte[claimed];
        try
        {
            using var z = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            int read = 0;
            while (read < claimed)
            {
                int n = z.Read(body, read, claimed - read);
                if (n == 0)
                {
                    throw new ReplayFormatException($"the replay is cut short ({read} of {claimed} bytes of content)");
                }
                read += n;
            }
            // More than it claimed: a file built to unpack past its word.
            if (z.Read(new byte[1], 0, 1) != 0)
            {
                throw new ReplayFormatException($"the replay unpacks to more than the {claimed} bytes it claims");
            }
        }
        catch (InvalidDataException)
        {
            throw new ReplayFormatException("the replay's content is damaged");
        }
        return body;
    }

    /// <summary>Reads the file at <paramref name="path"/>, refusing one larger than any replay can be.</summary>
    public static ReplayFile Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new ReplayFormatException("the file does not exist");
        }
        if (info.Length > MaxBodyBytes)
        {
            throw new ReplayFormatException($"the file is {info.Length} bytes, larger than any replay");
        }
        return FromBytes(File.ReadAllBytes(path));
    }

    internal static string Describe(PreferenceValue v) => v.Kind switch
    {
        PreferenceKind.Int => v.Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PreferenceKind.Float => v.Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Encoding.UTF8.GetByteCount(v.String ?? "") + " bytes of text",
    };
}

/// <summary>A state hash the recording game took after frame <see cref="Frame"/>.</summary>
public readonly record struct ReplayCheck(int Frame, ulong Hash);

/// <summary>A replay file that cannot be read; the message says why, for the player.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
