/*
 * Turns a replay's start state and its frames into compact bytes and back. FrameEncoder is fed as
 * the run goes on, one Frame call per frame, a Checksum call right after the frame it belongs to
 * and Finish once at the end; FrameDecoder rebuilds flat arrays of frames and events in one pass.
 * StartCodec handles the start state as a fixed sequence without tags. Both write through ByteSink
 * and read through ByteSource. Writer and reader must stay mirror images: each entry's layout, and
 * the delta time and last whole-pixel position that both sides carry along, have to change on both
 * sides together.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.UI;

namespace Ironline.Game.Records;

/// <summary>
/// The frames of a replay as bytes, before compression. A run of frames with the same delta time and nothing else in
/// them is one count; a frame with input starts with what it holds. Every number is a variable-length integer (7 bits
/// a byte, low first; signed ones zigzagged) unless said otherwise; floats are their 4 bits, little-endian.
/// <code>
/// 0x00            end of the frames
/// 0x01 n          n frames at the current delta time; the first takes everything written since the last count
/// 0x10 f32        the delta time from now on
/// 0x11 k          the delta time from now on is k / 1000 s (the window's frames, whole milliseconds)
/// 0x20 dx dy      the pointer moves by whole pixels from where the last whole-pixel move left it (signed)
/// 0x21 f32 f32    the pointer moves to a point that is not a whole pixel
/// 0x22 b, 0x23 b  button b goes down, up
/// 0x24 k, 0x25 k  key k (a KeyCode) goes down, up
/// 0x26 f32 f32    the wheel turns (notches x, y)
/// 0x27 f32 ×3     an acceleration reading
/// 0x28 b, 0x29 b  gamepad button b (a PadButton) goes down, up
/// 0x30 n          n random draws were made outside the game before this frame's input
/// 0x31 w h        the screen's size from this frame on
/// 0x32 flags      the window's focus from this frame on (bit 0 focused, bit 1 minimised)
/// 0x40 u32        the run state's checksum after the frame counted last (4 bytes, little-endian)
/// </code>
/// </summary>
internal static class FrameOps
{
    /// <summary>
    /// These values are the stored format, so changing one makes existing recordings unreadable.
    /// Entries carry no length of their own: the decoder must know an entry to find where the next
    /// one starts, which is why it refuses an unknown one instead of skipping it.
    /// </summary>
    public const byte End = 0x00, Frames = 0x01, Dt = 0x10, DtMillis = 0x11, MoveBy = 0x20, MoveTo = 0x21, ButtonDown = 0x22,
        ButtonUp = 0x23, KeyDown = 0x24, KeyUp = 0x25, Scroll = 0x26, Acceleration = 0x27, PadDown = 0x28, PadUp = 0x29, RandomSkip = 0x30, ScreenSize = 0x31,
        Focus = 0x32, Checksum = 0x40;
}

/// <summary>A growing buffer of bytes with the writes the replay format uses.</summary>
internal sealed class ByteSink
{
    /// <summary>
    /// Only the first length bytes are written data; the rest is spare room.
    /// </summary>
    private byte[] _bytes = new byte[4096];
    public int length { get; private set; }

    public void Byte(byte b)
    {
        // Doubling (4096, 8192, 16384 and so on) keeps the cost of copying small per byte over a
        // long recording.
        if (length == _bytes.Length) Array.Resize(ref _bytes, _bytes.Length * 2);
        _bytes[length++] = b;
    }

    /// <summary>
    /// Seven bits go out at a time, lowest first, with the high bit set on every byte but the last.
    /// For example 300 becomes 0xAC 0x02: its low seven bits are 0x2C, marked with 0x80, and 2 is
    /// left over. Values below 128 take one byte.
    /// </summary>
    public void Varint(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    /// <summary>
    /// Zigzag puts the sign in the lowest bit, so small negative numbers stay short: 0, -1, 1, -2
    /// become 0, 1, 2, 3. Without it -1 would take ten bytes.
    /// </summary>
    public void Signed(long v) => Varint((ulong)((v << 1) ^ (v >> 63)));

    public void U32(uint v)
    {
        for (int i = 0; i < 4; i++) Byte((byte)(v >> (8 * i)));
    }

    public void I32(int v) => U32((uint)v);
    /// <summary>
    /// Writes the exact bit pattern, so a replay gets back the very float that was recorded, with
    /// no rounding.
    /// </summary>
    public void F32(float v) => U32((uint)BitConverter.SingleToInt32Bits(v));
    public void F64(double v)
    {
        ulong bits = (ulong)BitConverter.DoubleToInt64Bits(v);
        U32((uint)bits);
        U32((uint)(bits >> 32));
    }

    /// <summary>
    /// The length in front counts UTF-8 bytes, not characters, and the reader's limit is in bytes
    /// too.
    /// </summary>
    public void Text(string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        Varint((ulong)b.Length);
        foreach (byte x in b) Byte(x);
    }

    /// <summary>
    /// A view of the live buffer, not a copy. A later write may move the sink to a larger array and
    /// leave the view on the old one, so take it after the last write or copy it, as
    /// FrameEncoder.Finish does.
    /// </summary>
    public ReadOnlySpan<byte> span => _bytes.AsSpan(0, length);
}

/// <summary>Reads what <see cref="ByteSink"/> wrote; anything short or out of range throws <see cref="FormatException"/>.</summary>
internal ref struct ByteSource
{
    /// <summary>
    /// Set to throw on malformed UTF-8 instead of putting in replacement characters; Text turns
    /// that into a FormatException like the other failures.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(false, true);
    private readonly ReadOnlySpan<byte> _b;
    /// <summary>
    /// The read position lives in the struct itself, so helpers must take the source by ref. A copy
    /// would advance on its own and the caller would read the same bytes again.
    /// </summary>
    private int _at;

    public ByteSource(ReadOnlySpan<byte> bytes) { _b = bytes; _at = 0; }

    /// <summary>
    /// FrameDecoder stops right after its end entry and leaves later bytes unread, so this tells
    /// whether anything follows.
    /// </summary>
    public bool atEnd => _at >= _b.Length;

    public byte Byte()
    {
        if (_at >= _b.Length) throw new FormatException("it ends too soon");
        return _b[_at++];
    }

    public ulong Varint()
    {
        ulong v = 0;
        // At most ten bytes are read (shifts 0 to 63), enough for 64 bits. A tenth byte that still
        // has its high bit set is refused, so damaged data can't keep the loop going.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new FormatException("a number is too long");
    }

    public long Signed()
    {
        ulong z = Varint();
        // Undoes the zigzag: 3 gives 1 ^ -1 = -2, and 4 gives 2 ^ 0 = 2.
        return (long)(z >> 1) ^ -(long)(z & 1);
    }

    /// <summary>A count of at most <paramref name="max"/>.</summary>
    public int Count(int max, string what)
    {
        ulong v = Varint();
        // Compared as a ulong before the cast, so a huge value can't wrap into a small or negative
        // int. The limit must be at least 0, since a negative one would turn into an enormous
        // bound here.
        if (v > (ulong)max) throw new FormatException($"{what} is out of range ({v})");
        return (int)v;
    }

    public uint U32()
    {
        if (_at + 4 > _b.Length) throw new FormatException("it ends too soon");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_b[_at..]);
        _at += 4;
        return v;
    }

    public int I32() => (int)U32();
    public float F32() => BitConverter.Int32BitsToSingle((int)U32());
    public double F64()
    {
        // The low half comes first, as ByteSink.F64 writes it; the declarators run from left to
        // right, so their order is the format.
        ulong lo = U32(), hi = U32();
        return BitConverter.Int64BitsToDouble((long)(lo | (hi << 32)));
    }

    /// <summary>A finite float (what every recorded value is).</summary>
    public float Finite(string what)
    {
        float f = F32();
        if (!float.IsFinite(f)) throw new FormatException($"{what} is not a number");
        return f;
    }

    public string Text(int maxBytes)
    {
        int n = Count(maxBytes, "a name's length");
        // The length has passed its own limit, but the bytes may still run out, so this is checked
        // before the slice to fail with a FormatException.
        if (_at + n > _b.Length) throw new FormatException("it ends too soon");
        var span = _b.Slice(_at, n);
        _at += n;
        try { return Strict.GetString(span); }
        catch (DecoderFallbackException) { throw new FormatException("a name is not UTF-8"); }
    }
}

/// <summary>
/// Writes a recording's frames as they come (see <see cref="FrameOps"/>): a few bytes a second while the player
/// plays, next to nothing while the screen stands still.
/// </summary>
internal sealed class FrameEncoder
{
    private readonly ByteSink _out = new();
    /// <summary>
    /// NaN matches the bits of no real delta time, so the first frame writes its delta time before
    /// anything is counted.
    /// </summary>
    private float _dt = float.NaN;
    /// <summary>
    /// Frames seen but not yet written as a count. Any entry for a later frame must wait until
    /// FlushRun has written them, or the decoder would give it to the wrong frame.
    /// </summary>
    private int _run;
    /// <summary>
    /// The last whole-pixel pointer position, the base of the next relative move. Moves to a
    /// fractional point leave it alone, and the decoder's x and y follow the same rule.
    /// </summary>
    private int _x, _y;

    public int frames { get; private set; }
    /// <summary>
    /// Bytes written so far; a run still being counted is not in it until it is flushed.
    /// </summary>
    public int bytes => _out.length;

    /// <summary>One frame: its delta time, what it applied, draws made outside the game, and screen or focus changes.</summary>
    public void Frame(float dt, ReadOnlySpan<InputEvent> events, long randomSkip, int screenWidth, int screenHeight, int focus)
    {
        frames++;
        bool content = events.Length > 0 || randomSkip > 0 || screenWidth > 0 || focus >= 0;
        // Bits are compared, not values, so two delta times count as the same only when the replay
        // would get an identical float.
        bool sameDt = BitConverter.SingleToInt32Bits(dt) == BitConverter.SingleToInt32Bits(_dt);
        if (!content && sameDt)
        {
            _run++;
            return;
        }
        FlushRun();
        if (!sameDt)
        {
            int ms = (int)MathF.Round(dt * 1000f);
            // Milliseconds are used only when dividing by 1000 gives back the same bits. 0.016 s
            // passes as 16; 1/60 s rounds to 17, and 0.017 is another float, so it is written in
            // full. The bound stays within what the decoder accepts.
            if (ms >= 0 && ms < 100_000 && BitConverter.SingleToInt32Bits(ms / 1000f) == BitConverter.SingleToInt32Bits(dt))
            {
                _out.Byte(FrameOps.DtMillis);
                _out.Varint((ulong)ms);
            }
            else
            {
                _out.Byte(FrameOps.Dt);
                _out.F32(dt);
            }
            _dt = dt;
        }
        if (screenWidth > 0)
        {
            _out.Byte(FrameOps.ScreenSize);
            _out.Varint((ulong)screenWidth);
            _out.Varint((ulong)screenHeight);
        }
        if (focus >= 0)
        {
            _out.Byte(FrameOps.Focus);
            _out.Byte((byte)focus);
        }
        if (randomSkip > 0)
        {
            _out.Byte(FrameOps.RandomSkip);
            _out.Varint((ulong)randomSkip);
        }
        foreach (var e in events) Event(e);
        // The frame just described is counted here, not written: plain frames after it join the
        // same count, and the decoder gives the entries to the first frame of that count.
        _run = 1;
    }

    /// <summary>The run state's checksum after the frame written last.</summary>
    public void Checksum(uint checksum)
    {
        // The open run has to be written first, because the decoder hands a checksum to the last
        // frame it has counted.
        FlushRun();
        _out.Byte(FrameOps.Checksum);
        _out.U32(checksum);
    }

    private void FlushRun()
    {
        if (_run == 0) return;
        _out.Byte(FrameOps.Frames);
        _out.Varint((ulong)_run);
        _run = 0;
    }

    private void Event(in InputEvent e)
    {
        switch (e.kind)
        {
            case InputEventKind.Move:
                float x = e.value.X, y = e.value.Y;
                // Whole floats below 2^24 in size convert to int exactly, so the relative form
                // loses nothing. Other points are written as two floats.
                if (x == MathF.Floor(x) && y == MathF.Floor(y) && MathF.Abs(x) < 1 << 24 && MathF.Abs(y) < 1 << 24)
                {
                    _out.Byte(FrameOps.MoveBy);
                    // From (100, 50) to (103, 48) the differences are 3 and -2, which zigzag to 6
                    // and 3: three bytes with the entry's code, against nine for the float form.
                    _out.Signed((long)x - _x);
                    _out.Signed((long)y - _y);
                    _x = (int)x;
                    _y = (int)y;
                }
                else
                {
                    _out.Byte(FrameOps.MoveTo);
                    _out.F32(x);
                    _out.F32(y);
                }
                break;
            case InputEventKind.ButtonDown or InputEventKind.ButtonUp:
                _out.Byte(e.kind == InputEventKind.ButtonDown ? FrameOps.ButtonDown : FrameOps.ButtonUp);
                // A negative code is written as 0; cast straight to ulong it would become a
                // ten-byte number. The same holds for keys and gamepad buttons below.
                _out.Varint((ulong)Math.Max(0, e.code));
                break;
            case InputEventKind.KeyDown or InputEventKind.KeyUp:
                _out.Byte(e.kind == InputEventKind.KeyDown ? FrameOps.KeyDown : FrameOps.KeyUp);
                _out.Varint((ulong)Math.Max(0, e.code));
                break;
            case InputEventKind.PadDown or InputEventKind.PadUp:
                _out.Byte(e.kind == InputEventKind.PadDown ? FrameOps.PadDown : FrameOps.PadUp);
                _out.Varint((ulong)Math.Max(0, e.code));
                break;
            case InputEventKind.Scroll:
                _out.Byte(FrameOps.Scroll);
                _out.F32(e.value.X);
                _out.F32(e.value.Y);
                break;
            case InputEventKind.Acceleration:
                _out.Byte(FrameOps.Acceleration);
                _out.F32(e.value.X);
                _out.F32(e.value.Y);
                _out.F32(e.value.Z);
                break;
        }
    }

    /// <summary>The frames' bytes, ended.</summary>
    public byte[] Finish()
    {
        // Writes the frames still being counted; without it the tail of the recording would be
        // lost. Call this once, after the last frame.
        FlushRun();
        _out.Byte(FrameOps.End);
        return _out.span.ToArray();
    }
}

/// <summary>Reads frames written by <see cref="FrameEncoder"/>.</summary>
internal static class FrameDecoder
{
    /// <summary>The most frames and events a replay may hold (about 46 hours at 60 frames a second).</summary>
    public const int MaxFrames = 10_000_000, MaxEvents = 50_000_000;

    /// <summary>
    /// Entries gather in next and in the pending events until a count arrives and gives them to its
    /// first frame. The key and gamepad counts are exclusive bounds on the codes accepted. The
    /// result is returned only once the end entry is reached; a fault before that throws.
    /// </summary>
    public static (ReplayFrame[] frames, InputEvent[] events) Decode(ref ByteSource src, int keyCount, int padCount)
    {
        var frames = new List<ReplayFrame>();
        var events = new List<InputEvent>();
        // Focus must start at -1, meaning no change: the struct's default of 0 would read as a
        // window neither focused nor minimised.
        var next = new ReplayFrame { focus = -1 };
        int pendingEvents = 0;
        float dt = 1f / 60f;
        int x = 0, y = 0;
        while (true)
        {
            byte op = src.Byte();
            switch (op)
            {
                case FrameOps.End:
                    // Entries that no count has claimed belong to no frame, so the data is refused
                    // rather than silently dropping them.
                    if (pendingEvents > 0 || next.randomSkip > 0 || next.screenWidth > 0 || next.focus >= 0)
                        throw new FormatException("input comes after the last frame");
                    return (frames.ToArray(), events.ToArray());
                case FrameOps.Frames:
                {
                    int n = src.Count(MaxFrames, "a count of frames");
                    if (n == 0) throw new FormatException("a count of frames is 0");
                    // Checked before the loop, because a few bytes can ask for millions of frames.
                    // Both numbers are at most MaxFrames, so the sum can't overflow.
                    if (frames.Count + n > MaxFrames) throw new FormatException("it holds too many frames");
                    next.dt = dt;
                    // The pending events are the last ones in the list. With 10 events in all and
                    // 3 pending, the frame starts at index 7 and owns 3.
                    next.firstEvent = events.Count - pendingEvents;
                    next.eventCount = pendingEvents;
                    frames.Add(next);
                    // The other frames of the count share the delta time and nothing else; they
                    // own no events, and their start index is just the end of the list so far.
                    var empty = new ReplayFrame { dt = dt, firstEvent = events.Count, focus = -1 };
                    for (int i = 1; i < n; i++) frames.Add(empty);
                    next = new ReplayFrame { focus = -1 };
                    pendingEvents = 0;
                    break;
                }
                case FrameOps.Dt:
                    dt = src.Finite("a delta time");
                    if (dt < 0f) throw new FormatException("a delta time is negative");
                    break;
                case FrameOps.DtMillis:
                    dt = src.Count(100_000, "a delta time") / 1000f;
                    break;
                case FrameOps.MoveBy:
                {
                    // Summed as long and range-checked before the cast, under the same 2^24 bound
                    // as the encoder.
                    long nx = x + src.Signed(), ny = y + src.Signed();
                    if (Math.Abs(nx) >= 1 << 24 || Math.Abs(ny) >= 1 << 24) throw new FormatException("a pointer position is out of range");
                    x = (int)nx;
                    y = (int)ny;
                    Add(new InputEvent(InputEventKind.Move, 0, new Vector3(x, y, 0f)));
                    break;
                }
                case FrameOps.MoveTo:
                    // Arguments are evaluated from left to right, so X is read before Y. The
                    // whole-pixel base x, y is left as it was, as in the encoder.
                    Add(new InputEvent(InputEventKind.Move, 0, new Vector3(src.Finite("a pointer position"), src.Finite("a pointer position"), 0f)));
                    break;
                case FrameOps.ButtonDown or FrameOps.ButtonUp:
                    Add(new InputEvent(op == FrameOps.ButtonDown ? InputEventKind.ButtonDown : InputEventKind.ButtonUp,
                        src.Count(15, "a button"), default));
                    break;
                case FrameOps.KeyDown or FrameOps.KeyUp:
                    Add(new InputEvent(op == FrameOps.KeyDown ? InputEventKind.KeyDown : InputEventKind.KeyUp,
                        src.Count(keyCount - 1, "a key"), default));
                    break;
                case FrameOps.PadDown or FrameOps.PadUp:
                    Add(new InputEvent(op == FrameOps.PadDown ? InputEventKind.PadDown : InputEventKind.PadUp,
                        src.Count(padCount - 1, "a gamepad button"), default));
                    break;
                case FrameOps.Scroll:
                    Add(new InputEvent(InputEventKind.Scroll, 0, new Vector3(src.Finite("a wheel turn"), src.Finite("a wheel turn"), 0f)));
                    break;
                case FrameOps.Acceleration:
                    Add(new InputEvent(InputEventKind.Acceleration, 0,
                        new Vector3(src.Finite("an acceleration"), src.Finite("an acceleration"), src.Finite("an acceleration"))));
                    break;
                case FrameOps.RandomSkip:
                    next.randomSkip = src.Count(1_000_000, "a count of random draws");
                    break;
                case FrameOps.ScreenSize:
                    next.screenWidth = src.Count(16384, "a screen width");
                    next.screenHeight = src.Count(16384, "a screen height");
                    // Zero is refused because a width of 0 in a frame means that the size did not
                    // change.
                    if (next.screenWidth == 0 || next.screenHeight == 0) throw new FormatException("a screen size is 0");
                    break;
                case FrameOps.Focus:
                    // Masking to the two known flags gives 0 to 3, so a stored focus can't turn
                    // into -1.
                    next.focus = (sbyte)(src.Byte() & 3);
                    break;
                case FrameOps.Checksum:
                {
                    if (frames.Count == 0 || pendingEvents > 0) throw new FormatException("a checksum stands before its frame");
                    // ReplayFrame is a struct, so the list hands out a copy, which has to be
                    // stored back for the change to last.
                    var last = frames[^1];
                    last.hasChecksum = true;
                    last.checksum = src.U32();
                    frames[^1] = last;
                    break;
                }
                default:
                    throw new FormatException($"it holds an unknown entry (0x{op:x2})");
            }
        }

        // Each input entry goes through here, which keeps the limit and the pending count in step
        // with the list.
        void Add(InputEvent e)
        {
            if (events.Count >= MaxEvents) throw new FormatException("it holds too many input events");
            events.Add(e);
            pendingEvents++;
        }
    }
}

/// <summary>The start state of a replay as bytes (see <see cref="ReplayStart"/>).</summary>
internal static class StartCodec
{
    /// <summary>
    /// Values go out bare, with no tags or names, so the order of these lines is the format. Read
    /// must take them in the same order and with the same widths.
    /// </summary>
    public static void Write(ByteSink o, ReplayStart s)
    {
        var c = s.clock;
        o.F64(c.time);
        o.F64(c.unscaledTime);
        o.F64(c.fixedTime);
        o.F64(c.accumulator);
        o.F32(c.deltaTime);
        o.F32(c.unscaledDeltaTime);
        o.F32(c.frameDelta);
        o.F32(c.timeScale);
        o.F32(c.fixedDeltaTime);
        o.I32(c.frameCount);
        o.I32(s.random.seed);
        o.Varint((ulong)s.random.numbers.Length);
        foreach (int n in s.random.numbers) o.I32(n);
        var i = s.input;
        Bools(o, i.held);
        Bools(o, i.down);
        Bools(o, i.up);
        Bools(o, i.keyHeld);
        Bools(o, i.keyDown);
        Bools(o, i.keyUp);
        Bools(o, i.padHeld);
        Bools(o, i.padDown);
        Bools(o, i.padUp);
        Vec(o, i.mouse);
        Vec(o, i.mouseAtFrameStart);
        Vec(o, i.mouseDelta);
        Vec(o, i.scroll);
        Vec(o, i.pressPosition);
        o.Byte(i.anyKeyDown ? (byte)1 : (byte)0);
        o.F32(i.acceleration.X);
        o.F32(i.acceleration.Y);
        o.F32(i.acceleration.Z);
        o.Varint((ulong)i.axes.Count);
        foreach (var (name, value, raw) in i.axes)
        {
            o.Text(name);
            o.F32(value);
            o.F32(raw);
        }
        o.Varint((ulong)i.virtualAxes.Count);
        foreach (var (name, value) in i.virtualAxes)
        {
            o.Text(name);
            o.F32(value);
        }
        var p = s.pointer;
        // Four flags in one byte: a press on the UI with the pointer over it gives 1 + 8 = 9. Read
        // tests the same bits.
        o.Byte((byte)((p.pressOnUi ? 1 : 0) | (p.dragging ? 2 : 0) | (p.clickCancelled ? 4 : 0) | (p.pointerOverUi ? 8 : 0)));
        Vec(o, p.pressPosition);
        o.Varint((ulong)s.screenWidth);
        o.Varint((ulong)s.screenHeight);
        o.Byte((byte)ReplayFrame.FocusFlags(s.focused, s.minimised));
        o.F32(s.timeScaleAfterLoad);
    }

    /// <summary>
    /// Rebuilds the state in the order of Write and throws FormatException when a value fails its
    /// check. The key and gamepad counts must equal the lengths of the recorded lists.
    /// </summary>
    public static ReplayStart Read(ref ByteSource src, int keyCount, int padCount)
    {
        var clock = new ClockState(src.F64(), src.F64(), src.F64(), src.F64(), src.F32(), src.F32(), src.F32(), src.F32(), src.F32(), src.I32());
        // The last test is written as a negation so that NaN, for which every comparison is false,
        // is refused along with 0 and negative steps.
        if (!double.IsFinite(clock.time) || !double.IsFinite(clock.unscaledTime) || !float.IsFinite(clock.timeScale) ||
            !(clock.fixedDeltaTime > 0f))
            throw new FormatException("its clock is not a clock");
        int seed = src.I32();
        int count = src.Count(1024, "the random state's length");
        if (count != SeededRandom.StateLength) throw new FormatException("its random state has the wrong length");
        var numbers = new int[count];
        for (int k = 0; k < count; k++) numbers[k] = src.I32();
        // The uint cast checks both ends at once: -1 becomes 4294967295 and fails, so only 0 to 55
        // pass.
        if ((uint)numbers[55] > 55u || (uint)numbers[56] > 55u) throw new FormatException("its random state is not one");
        var held = Bools(ref src, 3);
        var down = Bools(ref src, 3);
        var up = Bools(ref src, 3);
        var keyHeld = Bools(ref src, keyCount);
        var keyDown = Bools(ref src, keyCount);
        var keyUp = Bools(ref src, keyCount);
        var padHeld = Bools(ref src, padCount);
        var padDown = Bools(ref src, padCount);
        var padUp = Bools(ref src, padCount);
        var mouse = Vec(ref src);
        var mouseAtStart = Vec(ref src);
        var mouseDelta = Vec(ref src);
        var scroll = Vec(ref src);
        var press = Vec(ref src);
        bool anyKeyDown = src.Byte() != 0;
        var acceleration = new Vector3(src.Finite("an acceleration"), src.Finite("an acceleration"), src.Finite("an acceleration"));
        int axisCount = src.Count(64, "the count of axes");
        var axes = new List<(string, float, float)>(axisCount);
        for (int k = 0; k < axisCount; k++) axes.Add((src.Text(200), src.Finite("an axis"), src.Finite("an axis")));
        int virtualCount = src.Count(64, "the count of on-screen axes");
        var virtuals = new Dictionary<string, float>(StringComparer.Ordinal);
        // The name is read before the value, since the indexer's argument is evaluated first. A
        // name that appears twice keeps its last value instead of throwing.
        for (int k = 0; k < virtualCount; k++) virtuals[src.Text(200)] = src.Finite("an axis");
        byte ui = src.Byte();
        var pointer = new UiPointerState((ui & 1) != 0, (ui & 2) != 0, (ui & 4) != 0, (ui & 8) != 0, Vec(ref src));
        int w = src.Count(16384, "the screen's width"), h = src.Count(16384, "the screen's height");
        if (w == 0 || h == 0) throw new FormatException("the screen has no size");
        byte focus = src.Byte();
        float scaleAfter = src.Finite("its time scale");
        // Many neighbouring arguments share a type, so two swapped ones would still compile; keep
        // them in the order of the constructor.
        var input = new InputSnapshot(held, down, up, keyHeld, keyDown, keyUp, padHeld, padDown, padUp, mouse, mouseAtStart, mouseDelta, scroll, press, anyKeyDown,
            acceleration, axes, virtuals);
        return new ReplayStart(clock, new RandomState(seed, numbers), input, pointer, w, h, (focus & 1) != 0, (focus & 2) != 0, scaleAfter);
    }

    private static void Bools(ByteSink o, bool[] values)
    {
        o.Varint((ulong)values.Length);
        foreach (bool b in values) o.Byte(b ? (byte)1 : (byte)0);
    }

    private static bool[] Bools(ref ByteSource src, int expected)
    {
        int n = src.Count(4096, "a list's length");
        // The length must match exactly, since the arrays are indexed by codes and a list from a
        // different set of keys or buttons would not line up.
        if (n != expected) throw new FormatException("its input state was made by another build of the game");
        var b = new bool[n];
        for (int k = 0; k < n; k++) b[k] = src.Byte() != 0;
        return b;
    }

    private static void Vec(ByteSink o, Vector2 v)
    {
        o.F32(v.X);
        o.F32(v.Y);
    }

    private static Vector2 Vec(ref ByteSource src) => new(src.Finite("a position"), src.Finite("a position"));
}
