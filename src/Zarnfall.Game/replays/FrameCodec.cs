/*
 * Packs a run of replay frames into bytes and back, storing each frame as its differences from the
 * one before. FrameEncoder holds the growing stream and the previous frame, and hands both to
 * FrameCodec.Write for each frame added; Decode walks the bytes with one cursor and rebuilds the
 * frames in order. Both sides start from the same Before frame and clear one-frame input after
 * each step, so they must be given the same base step and change together. The bytes hold no frame
 * count, so the caller has to keep it and pass it to Decode.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Zarnfall.Replays;

/// <summary>
/// Frames as changes from the frame before: a flags byte, then only what changed. A quiet frame (same
/// length, nothing touched) is one zero byte, which the file's compression folds to almost nothing.
/// Lengths are whole microseconds where the recording host rounded them so, else the exact double.
/// </summary>
internal static class FrameCodec
{
    /// <summary>
    /// These values are stored in replays, so renumbering them would change how existing files
    /// read. StepMicros and StepExact exclude each other, and FocusFlipped has no data after the
    /// flags.
    /// </summary>
    private const int StepMicros = 1;
    private const int StepExact = 2;
    private const int PointerMoved = 4;
    private const int ButtonsChanged = 8;
    private const int Wheel = 16;
    private const int Keys = 32;
    private const int FocusFlipped = 64;
    private const int More = 128;

    /// <summary>
    /// Bits of the second flags byte, which is present only when More is set in the first. A new
    /// bit also needs a place in MoreBits, or Decode refuses the frame as damaged.
    /// </summary>
    private const int SizeChanged = 1;
    private const int Typed = 2;
    private const int StickMoved = 4;
    private const int PadChanged = 8;

    /// <summary>The second flags byte's bits each format knows; frames of the first format hold no controller.</summary>
    private static int MoreBits(int format) => format >= 2 ? SizeChanged | Typed | StickMoved | PadChanged : SizeChanged | Typed;

    /// <summary>The first frame's "previous" frame: focused, nothing held, no window size yet.</summary>
    internal static ReplayFrame Before(double baseStep) => new() { Step = baseStep, HasFocus = true, TypedText = "" };

    /// <summary>
    /// Appends one frame and then moves prev on to it, so calls must come in frame order with the
    /// same prev, beginning from Before. It works in two passes: first it finds what changed,
    /// because the flags come ahead of the data, then it writes the data in the exact order Decode
    /// reads it.
    /// </summary>
    internal static void Write(MemoryStream ms, ref ReplayFrame prev, in ReplayFrame f)
    {
        // One scratch buffer for every number: a double fills it, a float uses only the first four
        // bytes.
        Span<byte> b8 = stackalloc byte[8];
        {
            int flags = 0, more = 0;
            long micros = 0;
            if (f.Step != prev.Step)
            {
                // Microseconds are used only if dividing back gives the identical double. A step
                // of 0.016667 becomes 16667 and takes three varint bytes instead of eight, while
                // 1.0 / 60 also rounds to 16667 but does not survive the division, so it is stored
                // exactly.
                micros = (long)Math.Round(f.Step * 1e6);
                flags |= micros / 1e6 == f.Step ? StepMicros : StepExact;
            }
            if (f.Pointer != prev.Pointer)
            {
                flags |= PointerMoved;
            }
            if (f.Buttons != prev.Buttons)
            {
                flags |= ButtonsChanged;
            }
            // Compared with zero, not with prev, because Decode resets the wheel for each frame.
            // Two frames with the same non-zero wheel both store it.
            if (f.Wheel != 0)
            {
                flags |= Wheel;
            }
            // The count is needed before the keys are written, so the key loop runs twice with the
            // same test; the two must agree or the reader loses its place. Index 0 is skipped here
            // and refused by Decode.
            int changedKeys = 0;
            for (int k = 1; k < KeySet.Count; k++)
            {
                if (f.KeyState(k) != prev.KeyState(k))
                {
                    changedKeys++;
                }
            }
            if (changedKeys > 0)
            {
                flags |= Keys;
            }
            if (f.HasFocus != prev.HasFocus)
            {
                flags |= FocusFlipped;
            }
            if (f.WindowWidth != prev.WindowWidth || f.WindowHeight != prev.WindowHeight)
            {
                more |= SizeChanged;
            }
            if (!string.IsNullOrEmpty(f.TypedText))
            {
                more |= Typed;
            }
            // Bit for bit, so a stick at -0 comes back as -0.
            if (BitConverter.SingleToInt32Bits(f.Stick.X) != BitConverter.SingleToInt32Bits(prev.Stick.X)
                || BitConverter.SingleToInt32Bits(f.Stick.Y) != BitConverter.SingleToInt32Bits(prev.Stick.Y))
            {
                more |= StickMoved;
            }
            // PadPressed lasts one frame, so any press is stored even when PadDown is unchanged.
            if (f.PadDown != prev.PadDown || f.PadPressed != 0)
            {
                more |= PadChanged;
            }
            if (more != 0)
            {
                flags |= More;
            }
            // The second flags byte, if there is one, comes straight after the first and before
            // any data.
            ms.WriteByte((byte)flags);
            if (more != 0)
            {
                ms.WriteByte((byte)more);
            }
            if ((flags & StepMicros) != 0)
            {
                Varint.Write(ms, micros);
            }
            else if ((flags & StepExact) != 0)
            {
                BinaryPrimitives.WriteDoubleLittleEndian(b8, f.Step);
                ms.Write(b8);
            }
            if ((flags & PointerMoved) != 0)
            {
                BinaryPrimitives.WriteSingleLittleEndian(b8, f.Pointer.X);
                ms.Write(b8[..4]);
                BinaryPrimitives.WriteSingleLittleEndian(b8, f.Pointer.Y);
                ms.Write(b8[..4]);
            }
            if ((flags & ButtonsChanged) != 0)
            {
                ms.WriteByte((byte)f.Buttons);
            }
            if ((flags & Wheel) != 0)
            {
                BinaryPrimitives.WriteSingleLittleEndian(b8, f.Wheel);
                ms.Write(b8[..4]);
            }
            if ((flags & Keys) != 0)
            {
                // Count, index and state take one byte each, so this layout holds only while
                // KeySet.Count is at most 256.
                ms.WriteByte((byte)changedKeys);
                for (int k = 1; k < KeySet.Count; k++)
                {
                    int state = f.KeyState(k);
                    if (state != prev.KeyState(k))
                    {
                        ms.WriteByte((byte)k);
                        ms.WriteByte((byte)state);
                    }
                }
            }
            if ((more & SizeChanged) != 0)
            {
                Varint.Write(ms, f.WindowWidth);
                Varint.Write(ms, f.WindowHeight);
            }
            if ((more & Typed) != 0)
            {
                // The length is in UTF-8 bytes, not characters: "é" is one character but is stored
                // with length 2.
                var text = Encoding.UTF8.GetBytes(f.TypedText);
                Varint.Write(ms, text.Length);
                ms.Write(text);
            }
            if ((more & StickMoved) != 0)
            {
                BinaryPrimitives.WriteSingleLittleEndian(b8, f.Stick.X);
                ms.Write(b8[..4]);
                BinaryPrimitives.WriteSingleLittleEndian(b8, f.Stick.Y);
                ms.Write(b8[..4]);
            }
            if ((more & PadChanged) != 0)
            {
                Varint.Write(ms, f.PadDown);
                Varint.Write(ms, f.PadPressed);
            }
            // What one frame only holds (presses, releases) is compared with nothing, as the reader does.
            prev = f;
            // A press frame stores buttons 3 (held and pressed). With the edges cleared prev has
            // 1, so a following frame that is merely held also has 1 and costs nothing.
            ForgetEdges(ref prev);
        }
    }

    /// <summary>
    /// Clears input that belongs to a single frame and keeps what is held. Wheel and TypedText are
    /// left out because neither side compares them with prev: Write tests them alone and Decode
    /// resets them.
    /// </summary>
    private static void ForgetEdges(ref ReplayFrame f)
    {
        f.PointerPressed = f.PointerReleased = false;
        f.KeysPressed = default;
        f.KeysReleased = default;
        f.PadPressed = 0;
    }

    /// <summary>Reads <paramref name="count"/> frames written in replay format <paramref name="format"/>.</summary>
    public static ReplayFrame[] Decode(byte[] data, int count, double baseStep, int format = ReplayFile.FormatVersion)
    {
        // Every frame takes at least its flags byte, so a count past the bytes is refused before allocating.
        if (count > data.Length)
        {
            throw new ReplayFormatException($"the replay claims {count} frames in {data.Length} bytes of frames");
        }
        var frames = new ReplayFrame[count];
        // Must match the frame the encoder began with. With another baseStep, each frame up to the
        // first stored length would get the wrong one.
        var prev = Before(baseStep);
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            // Starts as the previous frame, so whatever the flags don't mention carries over.
            var f = prev;
            f.Wheel = 0;
            f.TypedText = "";
            int flags = Byte(data, ref at, i);
            int more = (flags & More) != 0 ? Byte(data, ref at, i) : 0;
            // Refuses second-byte bits the format lacks, and a frame with both kinds of length. In
            // format 1 the mask is 3, so a stick bit (4) is damage, not data to skip.
            if ((more & ~MoreBits(format)) != 0 || (flags & StepMicros) != 0 && (flags & StepExact) != 0)
            {
                throw new ReplayFormatException($"frame {i} is damaged");
            }
            if ((flags & StepMicros) != 0)
            {
                long micros = Varint.Read(data, ref at, "frame length");
                // The same division Write tested, so the recorded double comes back exactly.
                f.Step = micros / 1e6;
            }
            else if ((flags & StepExact) != 0)
            {
                f.Step = BinaryPrimitives.ReadDoubleLittleEndian(Take(data, ref at, 8, i));
            }
            // Written as a negated range so that NaN, which fails both comparisons, is refused
            // too. It also checks a length carried over from baseStep.
            if (!(f.Step >= 0 && f.Step <= 1))
            {
                throw new ReplayFormatException($"frame {i} lasts {f.Step} s, not a frame's length");
            }
            if ((flags & PointerMoved) != 0)
            {
                float x = BinaryPrimitives.ReadSingleLittleEndian(Take(data, ref at, 4, i));
                float y = BinaryPrimitives.ReadSingleLittleEndian(Take(data, ref at, 4, i));
                if (!float.IsFinite(x) || !float.IsFinite(y))
                {
                    throw new ReplayFormatException($"frame {i} puts the pointer nowhere");
                }
                f.Pointer = new Vector2(x, y);
            }
            if ((flags & ButtonsChanged) != 0)
            {
                int buttons = Byte(data, ref at, i);
                // Only three bits have a meaning: 1 held, 2 pressed, 4 released.
                if (buttons > 7)
                {
                    throw new ReplayFormatException($"frame {i} is damaged");
                }
                f.PointerHeld = (buttons & 1) != 0;
                f.PointerPressed = (buttons & 2) != 0;
                f.PointerReleased = (buttons & 4) != 0;
            }
            if ((flags & Wheel) != 0)
            {
                f.Wheel = BinaryPrimitives.ReadSingleLittleEndian(Take(data, ref at, 4, i));
                if (!float.IsFinite(f.Wheel))
                {
                    throw new ReplayFormatException($"frame {i} is damaged");
                }
            }
            if ((flags & Keys) != 0)
            {
                int n = Byte(data, ref at, i);
                for (int j = 0; j < n; j++)
                {
                    int k = Byte(data, ref at, i);
                    int state = Byte(data, ref at, i);
                    // The index is checked before it reaches the key sets. The state uses the same
                    // three bits as the pointer buttons, so 3 means down and pressed in this
                    // frame.
                    if (k < 1 || k >= KeySet.Count || state > 7)
                    {
                        throw new ReplayFormatException($"frame {i} names a key this game does not know");
                    }
                    f.KeysDown.Set(k, (state & 1) != 0);
                    f.KeysPressed.Set(k, (state & 2) != 0);
                    f.KeysReleased.Set(k, (state & 4) != 0);
                }
            }
            if ((flags & FocusFlipped) != 0)
            {
                // The flag says only that focus changed; the new value comes from the previous
                // frame, starting from focused.
                f.HasFocus = !f.HasFocus;
            }
            if ((more & SizeChanged) != 0)
            {
                long w = Varint.Read(data, ref at, "window size");
                long h = Varint.Read(data, ref at, "window size");
                // Checked while still long, so the casts to int below cannot cut anything off.
                if (w < 1 || h < 1 || w > 20_000 || h > 20_000)
                {
                    throw new ReplayFormatException($"frame {i} gives the window a size of {w} x {h}");
                }
                f.WindowWidth = (int)w;
                f.WindowHeight = (int)h;
            }
            if ((more & Typed) != 0)
            {
                long len = Varint.Read(data, ref at, "typed text");
                // Zero is refused as well, since Write leaves the bit clear for empty text.
                if (len < 1 || len > 1000)
                {
                    throw new ReplayFormatException($"frame {i} types {len} bytes at once");
                }
                try
                {
                    // The second argument makes the decoder throw on invalid bytes; the default
                    // Encoding.UTF8 would put replacement characters in their place.
                    f.TypedText = new UTF8Encoding(false, true).GetString(Take(data, ref at, (int)len, i));
                }
                catch (DecoderFallbackException)
                {
                    throw new ReplayFormatException($"frame {i} types unreadable text");
                }
            }
            if ((more & StickMoved) != 0)
            {
                float x = BinaryPrimitives.ReadSingleLittleEndian(Take(data, ref at, 4, i));
                float y = BinaryPrimitives.ReadSingleLittleEndian(Take(data, ref at, 4, i));
                // Negated so that NaN fails as well.
                if (!(Math.Abs(x) <= 1) || !(Math.Abs(y) <= 1))
                {
                    throw new ReplayFormatException($"frame {i} moves the controller's stick to ({x}, {y}), outside its travel");
                }
                f.Stick = new Vector2(x, y);
            }
            if ((more & PadChanged) != 0)
            {
                long down = Varint.Read(data, ref at, "controller buttons");
                long pressed = Varint.Read(data, ref at, "controller buttons");
                // A mask with one bit per known button; three buttons would give 7. A negative
                // number has its high bits set, so the same test catches it.
                long all = (1L << ReplayFrame.PadButtonCount) - 1;
                if ((down & ~all) != 0 || (pressed & ~all) != 0)
                {
                    throw new ReplayFormatException($"frame {i} names a controller button this game does not know");
                }
                f.PadDown = (int)down;
                f.PadPressed = (int)pressed;
            }
            // Before leaves the width at 0 and a stored size is at least 1, so 0 here means that
            // the first frame carried no size. Later frames inherit theirs.
            if (i == 0 && f.WindowWidth == 0)
            {
                throw new ReplayFormatException("the first frame gives no window size");
            }
            // The frame is stored with its presses and releases before they are cleared from prev,
            // the same order as in Write.
            frames[i] = f;
            prev = f;
            ForgetEdges(ref prev);
        }
        // Leftover bytes mean that the count and the data disagree, so the whole run is refused.
        if (at != data.Length)
        {
            throw new ReplayFormatException($"the frames run on {data.Length - at} bytes past their count");
        }
        return frames;
    }

    private static int Byte(byte[] data, ref int at, int frame)
        => at < data.Length ? data[at++] : throw new ReplayFormatException($"the frames are cut short at frame {frame}");

    /// <summary>
    /// Returns a view into data and moves the cursor past it. The test subtracts instead of adding
    /// n to the cursor, which rules out overflow.
    /// </summary>
    private static ReadOnlySpan<byte> Take(byte[] data, ref int at, int n, int frame)
    {
        if (data.Length - at < n)
        {
            throw new ReplayFormatException($"the frames are cut short at frame {frame}");
        }
        var s = data.AsSpan(at, n);
        at += n;
        return s;
    }
}

/// <summary>Frames encoded as they come, so a long session keeps a few bytes per frame, not a list of them.</summary>
public sealed class FrameEncoder(double baseStep)
{
    private readonly MemoryStream _ms = new();
    /// <summary>
    /// The state carried between calls to Add; the encoder therefore serves one recording, from its
    /// first frame on.
    /// </summary>
    private ReplayFrame _prev = FrameCodec.Before(baseStep);

    /// <summary>
    /// Has to be kept next to the bytes, because Decode cannot work it out from them.
    /// </summary>
    public int Count { get; private set; }

    public void Add(in ReplayFrame frame)
    {
        FrameCodec.Write(_ms, ref _prev, frame);
        Count++;
    }

    /// <summary>
    /// Gives a copy of the bytes so far, so recording can go on afterwards.
    /// </summary>
    public byte[] ToArray() => _ms.ToArray();

    public static byte[] Encode(ReadOnlySpan<ReplayFrame> frames, double baseStep)
    {
        var e = new FrameEncoder(baseStep);
        foreach (var f in frames)
        {
            e.Add(f);
        }
        return e.ToArray();
    }
}
