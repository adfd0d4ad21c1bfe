/*
 * Tests the replay file format from both sides: what is written must read back the same, and
 * damaged input must end in a ReplayFormatException and no other error. Good files come from the
 * shared recordings, and the helpers at the end build bad ones at a chosen layer: the nine-byte
 * header, the deflated packing, the fields of the body or the encoded frames. A file is four magic
 * bytes, one format byte, the unpacked length as a little-endian int and then the deflated body.
 * Claim, BodyOf and WithPad rely on those offsets and must change with the layout.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Zarnfall.Replays;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Tests.Replays;

public sealed class ReplayFileTests
{
    [Fact]
    public void Frames_of_uneven_length_with_presses_keys_typing_focus_resizes_and_the_controller_read_back_as_they_were_written()
    {
        var frames = new ReplayFrame[9];
        // One struct is changed step by step and copied into the array, so whatever a step does
        // not set carries over from the frame before. PointerHeld, for one, stays true from frame
        // 1 to the end.
        var f = new ReplayFrame { Step = 1.0 / 60.0, WindowWidth = 540, WindowHeight = 960, HasFocus = true, TypedText = "" };
        frames[0] = f;
        f.Step = 0.016913; f.Pointer = new Vector2(12.5f, 700.25f); f.PointerHeld = f.PointerPressed = true;
        frames[1] = f;
        // A press, release and press again in one frame each, twice over: the second must not read as "still held".
        f.PointerPressed = true; f.PointerReleased = true; f.Step = 1.0 / 3.0;
        f.Stick = new Vector2(0.5f, -1f); f.PadDown = f.PadPressed = 1 << (int)GamepadButton.South;
        frames[2] = f;
        // A button pressed again while held, as a source may report it: it must read as pressed again.
        frames[3] = f;
        // The stick's X is negative zero, which compares equal to zero, so only a comparison of
        // bits can tell whether the sign was kept.
        f.PadPressed = 0; f.PadDown |= 1 << (int)GamepadButton.DpadRight; f.Stick = new Vector2(-0f, 1f);
        f.PointerPressed = f.PointerReleased = false; f.KeysDown.Set((int)Key.Left, true); f.KeysPressed.Set((int)Key.Left, true); f.Wheel = -1.5f;
        frames[4] = f;
        // The typed text has a letter outside ASCII, so a count of characters and a count of UTF-8
        // bytes would differ.
        f.KeysPressed = default; f.Wheel = 0; f.TypedText = "Zoë"; f.HasFocus = false;
        frames[5] = f;
        f.TypedText = ""; f.KeysDown = default; f.KeysReleased.Set((int)Key.Left, true); f.WindowWidth = 1600; f.WindowHeight = 900;
        frames[6] = f;
        // A step of zero length is a valid frame. Frames 7 and 8 are identical, which covers a
        // frame in which nothing changes.
        f.KeysReleased = default; f.HasFocus = true; f.Step = 0.0; f.Stick = Vector2.Zero; f.PadDown = 0;
        frames[7] = f;
        frames[8] = f;

        // The frame count and the base step are passed in again because the encoded bytes are
        // decoded with both; they must match what the encoder was given.
        var back = FrameCodec.Decode(FrameEncoder.Encode(frames, 1.0 / 60.0), frames.Length, 1.0 / 60.0);

        for (int i = 0; i < frames.Length; i++)
        {
            var (a, b) = (frames[i], back[i]);
            // Steps and positions are compared exactly, with no tolerance, since a replay has to
            // feed the game the very same numbers.
            Assert.True(a.Step == b.Step && a.Pointer == b.Pointer && a.Buttons == b.Buttons && a.Wheel == b.Wheel && a.HasFocus == b.HasFocus
                && a.KeysDown.Equals(b.KeysDown) && a.KeysPressed.Equals(b.KeysPressed) && a.KeysReleased.Equals(b.KeysReleased)
                && a.TypedText == b.TypedText && a.WindowWidth == b.WindowWidth && a.WindowHeight == b.WindowHeight
                && BitConverter.SingleToInt32Bits(a.Stick.X) == BitConverter.SingleToInt32Bits(b.Stick.X) && a.Stick.Y == b.Stick.Y
                && a.PadDown == b.PadDown && a.PadPressed == b.PadPressed, $"frame {i} reads back otherwise");
        }
    }

    [Fact]
    public void A_recorded_game_reads_back_with_its_header_and_stays_compact()
    {
        byte[] bytes = Recorded.FirstGameBytes();
        var file = ReplayFile.FromBytes(bytes);

        Assert.Equal(ReplayBuild.Current, file.Build);
        // 9 is the default seed of Recorded.FirstGameBytes.
        Assert.Equal(9, file.Seed);
        Assert.Equal(0, file.Mode);
        Assert.True(file.Score > 0);
        Assert.Contains(file.StartingValues, v => v.Value.Kind == PreferenceKind.Int && v.Value.Int == Zarnfall.Autoplay.SimulationRun.BoosterStock);
        // The game may not start on frame 0, as the menu comes first, and must last at least 600
        // frames, ten seconds at 60 a second.
        Assert.InRange(file.GameStartFrame, 1, file.GameEndFrame - 600);
        // A game of about a minute, its lead-in, input and state checks: well under a kilobyte per ten seconds.
        Assert.True(bytes.Length < file.GameSeconds * 100, $"{bytes.Length} bytes for {file.GameSeconds:F0} s");
        // Writing the parsed file again must give the same bytes, which shows that reading dropped
        // nothing.
        Assert.Equal(bytes, file.ToBytes());
    }

    /// <summary>
    /// Pairs a kind of damage with a piece of the message it must cause. Each kind needs an arm of
    /// the same name in the switch of the test below, or the test fails with an ArgumentException.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "empty", "the file is empty" },
        { "random", "not a replay file" },
        { "other format", "format 9" },
        { "claims too much", "more than a replay may hold" },
        { "bomb", "unpacks to more than" },
        { "damaged deflate", "damaged" },
        { "checks out of order", "out of order" },
        { "check past the end", "after the last frame" },
        { "huge frame count", "frames in" },
        { "huge value count", "count" },
        { "seed as text", "the seed field holds text, not a number" },
        { "build as number", "the build field holds a number, not text" },
        { "trailing bytes", "after its end" },
        { "game starts past the end", "after the last frame" },
        { "stick past its travel", "outside its travel" },
        { "stick not a number", "outside its travel" },
        { "unknown controller button", "controller button this game does not know" },
        { "controller in the older format", "frame 1 is damaged" },
        { "controller cut short", "cut short" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_a_message_saying_why(string kind, string message)
    {
        var good = ReplayFile.FromBytes(Recorded.FirstGameBytes());
        // Each arm breaks one thing and leaves what is read before it valid, so the reader gets as
        // far as the check under test. "bomb", for example, claims 100 bytes but unpacks to
        // 50,000,000. The limits are hit at their edge: frames run from 0 to FrameCount - 1, so a
        // check or a game start at FrameCount is already too late, and 1 << PadButtonCount is the
        // first bit beyond the known buttons.
        byte[] bytes = kind switch
        {
            "empty" => [],
            "random" => Random(4096, 1),
            "other format" => [.. "ZRPL"u8, 9, 1, 0, 0, 0, 0],
            "claims too much" => Claim(int.MaxValue, [0]),
            "bomb" => Claim(100, Deflate(new byte[50_000_000])),
            "damaged deflate" => Claim(100, [0xFF, 0xFF, 0xFF, 0xFF]),
            "checks out of order" => Copy(good, checks: [good.Checks[1], good.Checks[0]]).ToBytes(),
            "check past the end" => Copy(good, checks: [new ReplayCheck(good.FrameCount, 1)]).ToBytes(),
            "huge frame count" => Copy(good, frameCount: int.MaxValue).ToBytes(),
            "huge value count" => Body(w => { Header(w); w.Number(long.MaxValue); }),
            "seed as text" => Body(w => { w.Text(ReplayBuild.Current); w.Text("seven"); }),
            "build as number" => Body(w => w.Number(1)),
            "trailing bytes" => ReplayFile.Pack([.. BodyOf(Recorded.FirstGameBytes()), 1]),
            "game starts past the end" => Copy(good, gameStart: good.FrameCount).ToBytes(),
            "stick past its travel" => WithPad(good, (ref ReplayFrame p) => p.Stick = new Vector2(0f, -1.01f)),
            "stick not a number" => WithPad(good, (ref ReplayFrame p) => p.Stick = new Vector2(float.NaN, 0f)),
            "unknown controller button" => WithPad(good, (ref ReplayFrame p) => p.PadDown = 1 << ReplayFrame.PadButtonCount),
            "controller in the older format" => WithPad(good, (ref ReplayFrame p) => p.PadDown = p.PadPressed = 1, format: 1),
            "controller cut short" => WithPad(good, (ref ReplayFrame p) => p.Stick = Vector2.One, cut: 2),
            _ => throw new ArgumentException(kind),
        };

        // Assert.Throws wants this exact type, so an index or stream error escaping from the
        // reader fails the test.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.FromBytes(bytes));
        Assert.Contains(message, e.Message);
    }

    public static TheoryData<string> Games => new() { "autoplay", "controller" };

    private static byte[] GameBytes(string game) => game == "controller" ? ControllerSession.GameBytes : Recorded.FirstGameBytes();

    [Theory]
    [MemberData(nameof(Games))]
    public void A_file_cut_at_any_kilobyte_or_in_its_header_is_refused(string game)
    {
        byte[] bytes = GameBytes(game);
        // Cuts of 0 to 11 bytes cover the nine-byte header and the start of the packed data; the
        // rest fall on whole kilobytes. A 3000-byte file is also cut at 1024 and 2048. The final
        // filter drops a cut equal to the full length, which would leave the file whole.
        foreach (int cut in Enumerable.Range(0, 12).Concat(Enumerable.Range(1, bytes.Length / 1024).Select(k => k * 1024)).Where(c => c < bytes.Length))
        {
            Assert.Throws<ReplayFormatException>(() => ReplayFile.FromBytes(bytes.AsSpan(0, cut)));
        }
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void A_short_fuzz_of_the_reader_finds_nothing_but_refusals(string game)
    {
        byte[] packed = GameBytes(game);
        byte[] body = BodyOf(packed);
        // The fixed seed makes a failing round come up again on the next run.
        var rng = new Random(24);
        for (int round = 0; round < 3000; round++)
        {
            // Mostly damage inside the packed content (where a flipped byte still unpacks), sometimes the packing itself.
            byte[] mutated = (byte[])(round % 4 == 0 ? packed : body).Clone();
            // One to five changes, each setting a byte, flipping one bit or cutting the end off.
            int changes = rng.Next(1, 6);
            for (int c = 0; c < changes; c++)
            {
                switch (rng.Next(3))
                {
                    case 0: mutated[rng.Next(mutated.Length)] = (byte)rng.Next(256); break;
                    case 1: mutated[rng.Next(mutated.Length)] ^= (byte)(1 << rng.Next(8)); break;
                    // At least one byte is left, so the index picks of later changes stay in
                    // range.
                    default: Array.Resize(ref mutated, rng.Next(1, mutated.Length)); break;
                }
            }
            // Three rounds in four damage the unpacked body and pack it again, so the damage gets
            // past the inflater to the field reader. The fourth damages the file as stored.
            byte[] input = round % 4 == 0 ? mutated : ReplayFile.Pack(mutated);
            // A mutation that still reads as a valid file is fine, and so is a refusal; any other
            // exception ends the test.
            try
            {
                ReplayFile.FromBytes(input);
            }
            catch (ReplayFormatException)
            {
            }
        }
    }

    /// <summary>
    /// Takes the frame by reference because it is a struct: a plain Action would change a copy and
    /// leave the array as it was.
    /// </summary>
    private delegate void FrameChange(ref ReplayFrame f);

    /// <summary>A file of two frames, the second changed by <paramref name="change"/>, in <paramref name="format"/>, its frames' last <paramref name="cut"/> bytes dropped.</summary>
    private static byte[] WithPad(ReplayFile good, FrameChange change, int format = ReplayFile.FormatVersion, int cut = 0)
    {
        var frames = new[] { good.Frames[0], good.Frames[0] };
        // The second frame starts as a copy of the first; clearing the press and release keeps a
        // click from being repeated next to the change under test.
        frames[1].PointerPressed = frames[1].PointerReleased = false;
        change(ref frames[1]);
        byte[] encoded = FrameEncoder.Encode(frames, good.BaseStep);
        var file = new ReplayFile
        {
            Build = good.Build, Seed = good.Seed, StartScene = good.StartScene, StartingValues = good.StartingValues, Mode = good.Mode, Score = good.Score,
            RecordedAt = good.RecordedAt, GameStartFrame = 0, BaseStep = good.BaseStep, GameSeconds = 0.1,
            FrameCount = 2, EncodedFrames = encoded[..^cut], Checks = [],
        };
        byte[] bytes = file.ToBytes();
        // Byte 4 holds the format. It is overwritten after packing, so the body keeps the current
        // layout while the header names the format asked for.
        bytes[4] = (byte)format;
        return bytes;
    }

    /// <summary>
    /// Copies a file with single fields replaced; null keeps the old value. The encoded frames are
    /// passed on untouched, so a new frameCount deliberately disagrees with them.
    /// </summary>
    private static ReplayFile Copy(ReplayFile f, ReplayCheck[]? checks = null, int? frameCount = null, int? gameStart = null) => new()
    {
        Build = f.Build, Seed = f.Seed, StartScene = f.StartScene, StartingValues = f.StartingValues, Mode = f.Mode, Score = f.Score,
        RecordedAt = f.RecordedAt, GameStartFrame = gameStart ?? f.GameStartFrame, Drawn = f.Drawn, Ads = f.Ads, Theme = f.Theme, StartMode = f.StartMode, GameSeconds = f.GameSeconds, BaseStep = f.BaseStep,
        FrameCount = frameCount ?? f.FrameCount, EncodedFrames = f.EncodedFrames, Checks = checks ?? f.Checks,
    };

    /// <summary>
    /// Writes the leading fields of a body in the order they are read, the build and the seed
    /// first. The next number is taken as a count, which is where "huge value count" puts its
    /// long.MaxValue.
    /// </summary>
    private static void Header(ReplayWriter w)
    {
        w.Text(ReplayBuild.Current);
        w.Number(1);
        w.Number(0);
        w.Number(0);
        w.Number(10);
        w.Number(0);
        w.Number(0);
        w.Number(1);
        w.Number(0);
        w.Number(-1);
        w.Number(0);
        w.Real(1.0 / 60.0);
    }

    /// <summary>
    /// Packs hand-written fields with ReplayFile.Pack, so the header and the deflate are valid and
    /// only the content can be refused.
    /// </summary>
    private static byte[] Body(Action<ReplayWriter> write)
    {
        var w = new ReplayWriter();
        write(w);
        return ReplayFile.Pack(w.ToArray());
    }

    /// <summary>
    /// Builds a file by hand around a claimed unpacked length, which need not be true of the
    /// deflated bytes that follow.
    /// </summary>
    private static byte[] Claim(int claimed, byte[] deflated)
    {
        var bytes = new byte[9 + deflated.Length];
        "ZRPL"u8.CopyTo(bytes);
        bytes[4] = ReplayFile.FormatVersion;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(5), claimed);
        deflated.CopyTo(bytes, 9);
        return bytes;
    }

    private static byte[] Deflate(byte[] data)
    {
        using var ms = new MemoryStream();
        // The inner stream must be disposed before ToArray, as deflate writes its last block on
        // closing; leaveOpen keeps the memory stream usable after that.
        using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(data);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Undoes ReplayFile.Pack: reads the length at offset 5 and inflates what follows the nine-byte
    /// header. ReadExactly throws if the data is shorter than claimed, so this takes good files
    /// only.
    /// </summary>
    private static byte[] BodyOf(byte[] packed)
    {
        int length = BinaryPrimitives.ReadInt32LittleEndian(packed.AsSpan(5, 4));
        using var z = new DeflateStream(new MemoryStream(packed, 9, packed.Length - 9), CompressionMode.Decompress);
        var body = new byte[length];
        z.ReadExactly(body);
        return body;
    }

    /// <summary>
    /// Seeded, so the same bytes come out on each run.
    /// </summary>
    private static byte[] Random(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }
}
