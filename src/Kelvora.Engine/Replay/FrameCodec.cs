using System.Numerics;
using System.Text;
using Kelvora.Engine.Input;

namespace Kelvora.Engine.Replay;

/// <summary>
/// The tape's frame format. Each frame is a set of flags and then only what changed since the frame
/// before (the time step, the screen, the held keys, the pointer, the pads) or what is there at all
/// (taps, touches, typing), so a frame in which nothing changed costs one byte before compression.
/// Floats are kept bit for bit: a replay must see exactly what the match saw.
/// </summary>
internal static class FrameCodec
{
    public const int MaxKeys = 64, MaxTouches = 16, MaxPads = 8, MaxText = 256;
    public const int MaxScreenSide = 1 << 14;

    [Flags]
    private enum Changes
    {
        None = 0,
        Delta = 1 << 0,
        Screen = 1 << 1,
        HeldKeys = 1 << 2,
        PressedKeys = 1 << 3,
        PointerState = 1 << 4,
        PointerPosition = 1 << 5,
        Touches = 1 << 6,
        Pads = 1 << 7,
        Typed = 1 << 8,
    }

    private const Changes AllChanges = (Changes)((1 << 9) - 1);

    /// <summary>What the frame before held; both ends keep one, so each frame is written against it.</summary>
    internal sealed class State
    {
        public float Delta = float.NaN;
        public int Width, Height;
        public readonly HashSet<Key> Held = new();
        public bool PointerHeld, PointerTapped;
        public int? PointerFinger;
        public Vector2 PointerPosition = new(float.NaN, float.NaN);
        public readonly SortedDictionary<int, PadSnapshot> Pads = new();
    }

    public static void Write(BinaryWriter w, State s, in TapeFrame frame)
    {
        var input = frame.Input;
        var changes = Changes.None;
        if (BitConverter.SingleToInt32Bits(frame.Delta) != BitConverter.SingleToInt32Bits(s.Delta)) changes |= Changes.Delta;
        if (frame.Width != s.Width || frame.Height != s.Height) changes |= Changes.Screen;
        if (!s.Held.SetEquals(input.HeldKeys)) changes |= Changes.HeldKeys;
        if (input.PressedKeys.Count > 0) changes |= Changes.PressedKeys;
        if (input.PointerHeld != s.PointerHeld || input.PointerTapped != s.PointerTapped || input.PointerFinger != s.PointerFinger)
            changes |= Changes.PointerState;
        if (!SameBits(input.PointerPosition, s.PointerPosition)) changes |= Changes.PointerPosition;
        if (input.Touches.Count > 0) changes |= Changes.Touches;
        if (!SamePads(s.Pads, input)) changes |= Changes.Pads;
        if (input.TypedText.Length > 0) changes |= Changes.Typed;

        w.Write7BitEncodedInt((int)changes);
        if (changes.HasFlag(Changes.Delta)) w.Write(s.Delta = frame.Delta);
        if (changes.HasFlag(Changes.Screen))
        {
            w.Write7BitEncodedInt(s.Width = frame.Width);
            w.Write7BitEncodedInt(s.Height = frame.Height);
        }
        if (changes.HasFlag(Changes.HeldKeys))
        {
            WriteKeys(w, input.HeldKeys);
            s.Held.Clear();
            s.Held.UnionWith(input.HeldKeys);
        }
        if (changes.HasFlag(Changes.PressedKeys)) WriteKeys(w, input.PressedKeys);
        if (changes.HasFlag(Changes.PointerState))
        {
            w.Write((byte)((input.PointerHeld ? 1 : 0) | (input.PointerTapped ? 2 : 0) | (input.PointerFinger != null ? 4 : 0)));
            if (input.PointerFinger is int finger) w.Write7BitEncodedInt(finger);
            (s.PointerHeld, s.PointerTapped, s.PointerFinger) = (input.PointerHeld, input.PointerTapped, input.PointerFinger);
        }
        if (changes.HasFlag(Changes.PointerPosition))
        {
            w.Write(input.PointerPosition.X);
            w.Write(input.PointerPosition.Y);
            s.PointerPosition = input.PointerPosition;
        }
        if (changes.HasFlag(Changes.Touches))
        {
            w.Write7BitEncodedInt(Math.Min(input.Touches.Count, MaxTouches));
            foreach (var t in input.Touches.Take(MaxTouches))
            {
                w.Write7BitEncodedInt(t.FingerId);
                w.Write(t.Position.X);
                w.Write(t.Position.Y);
                w.Write((byte)t.Phase);
            }
        }
        if (changes.HasFlag(Changes.Pads))
        {
            var pads = input.NoPads ? [] : input.Pads.Take(MaxPads).ToList();
            w.Write7BitEncodedInt(pads.Count);
            s.Pads.Clear();
            foreach (var (slot, pad) in pads)
            {
                w.Write7BitEncodedInt(slot);
                WriteText(w, pad.Name);
                int buttons = 0;
                foreach (var b in pad.HeldButtons) buttons |= 1 << (int)b;
                w.Write7BitEncodedInt(buttons);
                foreach (float axis in pad.Axes) w.Write(axis);
                s.Pads[slot] = Copy(pad);
            }
        }
        if (changes.HasFlag(Changes.Typed)) WriteText(w, input.TypedText);
    }

    /// <summary>The next frame; anything out of shape (a tampered or torn file) throws <see cref="InvalidDataException"/>.</summary>
    public static TapeFrame Read(BinaryReader r, State s)
    {
        int bits = r.Read7BitEncodedInt();
        if ((bits & ~(int)AllChanges) != 0) throw new InvalidDataException("a frame has flags this tape format does not know");
        var changes = (Changes)bits;
        var input = new InputSnapshot();
        if (changes.HasFlag(Changes.Delta))
        {
            float delta = r.ReadSingle();
            if (!float.IsFinite(delta) || delta < 0 || delta > Core.Runtime.MaxFrameDelta) throw new InvalidDataException("a frame's time step is out of range");
            s.Delta = delta;
        }
        else if (float.IsNaN(s.Delta)) throw new InvalidDataException("the first frame has no time step");
        if (changes.HasFlag(Changes.Screen))
        {
            s.Width = ReadCount(r, MaxScreenSide, "screen width");
            s.Height = ReadCount(r, MaxScreenSide, "screen height");
            if (s.Width == 0 || s.Height == 0) throw new InvalidDataException("a frame's screen is empty");
        }
        else if (s.Width == 0) throw new InvalidDataException("the first frame has no screen");
        if (changes.HasFlag(Changes.HeldKeys))
        {
            s.Held.Clear();
            ReadKeys(r, s.Held);
        }
        input.HeldKeys.UnionWith(s.Held);
        if (changes.HasFlag(Changes.PressedKeys)) ReadKeys(r, input.PressedKeys);
        if (changes.HasFlag(Changes.PointerState))
        {
            int flags = r.ReadByte();
            if (flags > 7) throw new InvalidDataException("a frame's pointer is out of shape");
            s.PointerHeld = (flags & 1) != 0;
            s.PointerTapped = (flags & 2) != 0;
            s.PointerFinger = (flags & 4) != 0 ? r.Read7BitEncodedInt() : null;
        }
        (input.PointerHeld, input.PointerTapped, input.PointerFinger) = (s.PointerHeld, s.PointerTapped, s.PointerFinger);
        if (changes.HasFlag(Changes.PointerPosition)) s.PointerPosition = new Vector2(r.ReadSingle(), r.ReadSingle());
        if (!float.IsFinite(s.PointerPosition.X) || !float.IsFinite(s.PointerPosition.Y)) throw new InvalidDataException("a frame's pointer is nowhere");
        input.PointerPosition = s.PointerPosition;
        if (changes.HasFlag(Changes.Touches))
        {
            int count = ReadCount(r, MaxTouches, "touches");
            for (int i = 0; i < count; i++)
            {
                int finger = r.Read7BitEncodedInt();
                var at = new Vector2(r.ReadSingle(), r.ReadSingle());
                var phase = (TouchPhase)r.ReadByte();
                if (!Enum.IsDefined(phase) || !float.IsFinite(at.X) || !float.IsFinite(at.Y)) throw new InvalidDataException("a frame's touch is out of shape");
                input.Touches.Add(new Touch(finger, at, phase));
            }
        }
        if (changes.HasFlag(Changes.Pads))
        {
            s.Pads.Clear();
            int count = ReadCount(r, MaxPads, "pads");
            for (int i = 0; i < count; i++)
            {
                int slot = ReadCount(r, 64, "pad slot");
                var pad = new PadSnapshot { Name = ReadText(r) };
                int buttons = r.Read7BitEncodedInt();
                foreach (var b in Enum.GetValues<PadButton>())
                    if ((buttons & (1 << (int)b)) != 0) pad.HeldButtons.Add(b);
                for (int a = 0; a < PadSnapshot.AxisCount; a++)
                {
                    float value = r.ReadSingle();
                    if (!float.IsFinite(value)) throw new InvalidDataException("a frame's pad axis is not a number");
                    pad.Axes[a] = Math.Clamp(value, -1f, 1f);
                }
                s.Pads[slot] = pad;
            }
        }
        foreach (var (slot, pad) in s.Pads) input.Pads[slot] = Copy(pad);
        if (changes.HasFlag(Changes.Typed)) input.TypedText = ReadText(r);
        return new TapeFrame(s.Delta, s.Width, s.Height, input);
    }

    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    private static bool SamePads(SortedDictionary<int, PadSnapshot> before, InputSnapshot input)
    {
        if (input.NoPads) return before.Count == 0;
        if (input.Pads.Count != before.Count) return false;
        foreach (var (slot, pad) in input.Pads)
        {
            if (!before.TryGetValue(slot, out var old) || old.Name != pad.Name || !old.HeldButtons.SetEquals(pad.HeldButtons)) return false;
            for (int a = 0; a < PadSnapshot.AxisCount; a++)
                if (BitConverter.SingleToInt32Bits(old.Axes[a]) != BitConverter.SingleToInt32Bits(pad.Axes[a])) return false;
        }
        return true;
    }

    private static PadSnapshot Copy(PadSnapshot pad)
    {
        var copy = new PadSnapshot { Name = pad.Name };
        copy.HeldButtons.UnionWith(pad.HeldButtons);
        pad.Axes.CopyTo(copy.Axes, 0);
        return copy;
    }

    private static void WriteKeys(BinaryWriter w, HashSet<Key> keys)
    {
        w.Write7BitEncodedInt(Math.Min(keys.Count, MaxKeys));
        foreach (var k in keys.Take(MaxKeys)) w.Write7BitEncodedInt((int)k);
    }

    private static void ReadKeys(BinaryReader r, HashSet<Key> into)
    {
        int count = ReadCount(r, MaxKeys, "keys");
        for (int i = 0; i < count; i++)
        {
            var key = (Key)r.Read7BitEncodedInt();
            if (!Enum.IsDefined(key)) throw new InvalidDataException("a frame holds a key the game does not know");
            into.Add(key);
        }
    }

    private static void WriteText(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text.Length > MaxText ? text[..MaxText] : text);
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }

    private static string ReadText(BinaryReader r)
    {
        int length = ReadCount(r, MaxText * 4, "text");
        return Encoding.UTF8.GetString(r.ReadBytes(length));
    }

    public static int ReadCount(BinaryReader r, int max, string what)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > max) throw new InvalidDataException($"a frame's {what} count is out of range");
        return n;
    }

    /// <summary>A whole snapshot, written against nothing (the input held when a tape starts).</summary>
    public static void WriteWhole(BinaryWriter w, InputSnapshot input) => Write(w, new State(), new TapeFrame(0, 1, 1, input));

    public static InputSnapshot ReadWhole(BinaryReader r) => Read(r, new State()).Input;
}
