/*
 * Stores each frame's input as the difference from the frame before, and rebuilds the full input
 * from those differences. Write and Read each compare against or update the same remembered keys,
 * buttons, axes and pointer, so one instance should serve one recording in one direction, from its
 * first frame on, with no frame skipped. Both go through a frame in the same order: keys, pad, a
 * flags byte, then the pointer position, scroll and touches that the flags announce. A change to
 * the order on one side must be made on the other.
 */
using System.Numerics;

namespace Trestlan.Platform;

/// <summary>
/// Writes and reads the input of one frame exactly as the backend left it before the frame: every key's
/// held state and edges, the pointer with its edges, the wheel, the touches and the gamepad. Each frame is written against
/// the one before, so frames where nothing changed take three bytes.
/// </summary>
public sealed class InputCodec
{
    /// <summary>Keys the codec knows; a recording made with another count is refused.</summary>
    public static readonly int KeyCount = Slots<Key>();

    public static readonly int ButtonCount = Slots<GamepadButton>();

    public static readonly int AxisCount = Slots<GamepadAxis>();

    /// <summary>
    /// Bits 0 to 2 of the same flags byte carry the pointer's held, pressed and released states, so
    /// these start at bit 3.
    /// </summary>
    private const byte PointerMoved = 1 << 3;
    private const byte HasScroll = 1 << 4;
    private const byte HasTouches = 1 << 5;

    /// <summary>
    /// The last state written or read, starting at all zero on both sides. That shared start lets
    /// the first frame be a difference too.
    /// </summary>
    private readonly byte[] _keys = new byte[KeyCount];
    private readonly byte[] _buttons = new byte[ButtonCount];
    private readonly float[] _axes = new float[AxisCount];
    private bool _pad;
    /// <summary>
    /// Read fills this buffer; Write only uses its length, as the limit on touches per frame.
    /// </summary>
    private readonly Touch[] _touches = new Touch[32];
    private Vector2 _pointer;

    /// <summary>
    /// Counts the changes before writing them, because the count stands in front of the entries and
    /// tells Read how many to expect.
    /// </summary>
    public void Write(BinaryWriter w, InputState input)
    {
        int changes = 0;
        for (int k = 0; k < KeyCount; k++)
        {
            // Edges are part of the compared state: a key both down and just pressed packs to 3,
            // and if it is only down in the next frame it packs to 1, which is a change and is
            // written again.
            if (Pack(input, (Key)k) != _keys[k])
            {
                changes++;
            }
        }

        w.Write((byte)changes);
        for (int k = 0; k < KeyCount; k++)
        {
            byte state = Pack(input, (Key)k);
            if (state != _keys[k])
            {
                _keys[k] = state;
                w.Write((byte)k);
                w.Write(state);
            }
        }

        WritePad(w, input);

        // Held state and edges are written in full each frame, not as a difference, since they fit
        // in the byte that is written anyway.
        byte flags = (byte)((input.PointerHeld ? 1 : 0) | (input.PointerPressed ? 2 : 0) | (input.PointerReleased ? 4 : 0));
        bool moved = input.PointerPosition != _pointer;
        if (moved)
        {
            flags |= PointerMoved;
        }

        // Scroll belongs to a single frame, so it is compared with zero and not with the frame
        // before; a missing value reads back as 0.
        if (input.ScrollDelta != 0f)
        {
            flags |= HasScroll;
        }

        // Touches past the 32nd are dropped, which keeps the count within what Read accepts.
        int touches = Math.Min(input.TouchCount, _touches.Length);
        if (touches > 0)
        {
            flags |= HasTouches;
        }

        w.Write(flags);
        if (moved)
        {
            _pointer = input.PointerPosition;
            w.Write(_pointer.X);
            w.Write(_pointer.Y);
        }

        if (input.ScrollDelta != 0f)
        {
            w.Write(input.ScrollDelta);
        }

        if (touches > 0)
        {
            w.Write((byte)touches);
            for (int i = 0; i < touches; i++)
            {
                var t = input.Touches[i];
                w.Write(t.FingerId);
                w.Write(t.Position.X);
                w.Write(t.Position.Y);
                w.Write((byte)t.Phase);
            }
        }
    }

    /// <summary>Reads one frame and puts it into <paramref name="input"/>; throws <see cref="InvalidDataException"/> on nonsense.</summary>
    public void Read(BinaryReader r, InputState input)
    {
        // A failed read may leave the remembered state partly updated, so this instance can't
        // carry on with later frames after an exception.
        int changes = r.ReadByte();
        for (int i = 0; i < changes; i++)
        {
            int k = r.ReadByte();
            byte state = r.ReadByte();
            // Three bits make 7 the highest state Pack can produce.
            if (k >= KeyCount || state > 7)
            {
                throw new InvalidDataException($"a key entry {k}:{state} that no key has");
            }

            _keys[k] = state;
        }

        // Restores all keys, not just the changed ones: an unlisted key keeps its remembered
        // state, and the input must be given that too.
        for (int k = 0; k < KeyCount; k++)
        {
            byte s = _keys[k];
            input.RestoreKey((Key)k, (s & 1) != 0, (s & 2) != 0, (s & 4) != 0);
        }

        ReadPad(r, input);

        byte flags = r.ReadByte();
        if ((flags & PointerMoved) != 0)
        {
            _pointer = Finite(new Vector2(r.ReadSingle(), r.ReadSingle()), "a pointer position");
        }

        input.RestorePointer(_pointer, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0);
        // The single value goes through the vector check with a zero beside it, so an infinite or
        // NaN scroll is refused like a position.
        input.ScrollDelta = (flags & HasScroll) != 0 ? Finite(new Vector2(r.ReadSingle(), 0f), "a scroll").X : 0f;
        int touches = 0;
        if ((flags & HasTouches) != 0)
        {
            touches = r.ReadByte();
            if (touches > _touches.Length)
            {
                throw new InvalidDataException($"{touches} touches in one frame");
            }

            for (int i = 0; i < touches; i++)
            {
                int id = r.ReadInt32();
                var at = Finite(new Vector2(r.ReadSingle(), r.ReadSingle()), "a touch position");
                byte phase = r.ReadByte();
                if (phase > (byte)TouchPhase.Ended)
                {
                    throw new InvalidDataException($"a touch phase {phase}");
                }

                _touches[i] = new Touch(id, at, (TouchPhase)phase);
            }
        }

        // Called with an empty span when the frame has no touches, so those of an earlier frame
        // don't linger. The span looks into the shared buffer, which the next frame with touches
        // overwrites.
        input.SetTouches(new ReadOnlySpan<Touch>(_touches, 0, touches));
    }

    // The pad: a flags byte (connected, buttons changed, axes changed), then the changed buttons and axes.
    private void WritePad(BinaryWriter w, InputState input)
    {
        // Both counts are needed before the flags byte, which says whether a button list and an
        // axis list follow. A pad with no changes costs just that byte.
        int buttons = 0;
        for (int b = 0; b < ButtonCount; b++)
        {
            buttons += Pack(input, (GamepadButton)b) != _buttons[b] ? 1 : 0;
        }

        int axes = 0;
        for (int a = 0; a < AxisCount; a++)
        {
            axes += input.Axis((GamepadAxis)a) != _axes[a] ? 1 : 0;
        }

        // The connected bit is sent every frame, so it needs no comparison with the last one.
        _pad = input.GamepadConnected;
        w.Write((byte)((_pad ? 1 : 0) | (buttons > 0 ? 2 : 0) | (axes > 0 ? 4 : 0)));
        if (buttons > 0)
        {
            w.Write((byte)buttons);
            for (int b = 0; b < ButtonCount; b++)
            {
                byte state = Pack(input, (GamepadButton)b);
                if (state != _buttons[b])
                {
                    _buttons[b] = state;
                    w.Write((byte)b);
                    w.Write(state);
                }
            }
        }

        if (axes > 0)
        {
            w.Write((byte)axes);
            for (int a = 0; a < AxisCount; a++)
            {
                float v = input.Axis((GamepadAxis)a);
                // An exact comparison, so even the smallest movement is recorded and the replay
                // gets the same float back.
                if (v != _axes[a])
                {
                    _axes[a] = v;
                    w.Write((byte)a);
                    w.Write(v);
                }
            }
        }
    }

    /// <summary>
    /// Mirrors WritePad: absent lists leave the remembered values as they were, and then all
    /// buttons and axes are put into the input.
    /// </summary>
    private void ReadPad(BinaryReader r, InputState input)
    {
        byte flags = r.ReadByte();
        _pad = (flags & 1) != 0;
        input.GamepadConnected = _pad;
        if ((flags & 2) != 0)
        {
            int n = r.ReadByte();
            for (int i = 0; i < n; i++)
            {
                int b = r.ReadByte();
                byte state = r.ReadByte();
                if (b >= ButtonCount || state > 7)
                {
                    throw new InvalidDataException($"a button entry {b}:{state} that no button has");
                }

                _buttons[b] = state;
            }
        }

        for (int b = 0; b < ButtonCount; b++)
        {
            byte s = _buttons[b];
            input.RestoreButton((GamepadButton)b, (s & 1) != 0, (s & 2) != 0, (s & 4) != 0);
        }

        if ((flags & 4) != 0)
        {
            int n = r.ReadByte();
            for (int i = 0; i < n; i++)
            {
                int a = r.ReadByte();
                float v = r.ReadSingle();
                // Written as a negated range test so that NaN, which fails both comparisons, is
                // refused as well.
                if (a >= AxisCount || !(v >= -1f && v <= 1f))
                {
                    throw new InvalidDataException($"an axis entry {a}:{v}");
                }

                _axes[a] = v;
            }
        }

        for (int a = 0; a < AxisCount; a++)
        {
            input.SetAxis((GamepadAxis)a, _axes[a]);
        }
    }

    // No device reports an endless or undefined position; a recording that holds one was not made by one.
    private static Vector2 Finite(Vector2 v, string what) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : throw new InvalidDataException($"{what} of {v.X}, {v.Y}");

    private static byte Pack(InputState input, GamepadButton button) =>
        (byte)((input.IsButtonDown(button) ? 1 : 0) | (input.WasButtonPressed(button) ? 2 : 0) | (input.WasButtonReleased(button) ? 4 : 0));

    private static byte Pack(InputState input, Key key) =>
        (byte)((input.IsKeyDown(key) ? 1 : 0) | (input.WasKeyPressed(key) ? 2 : 0) | (input.WasKeyReleased(key) ? 4 : 0));

    /// <summary>
    /// One more than the enum's highest value, not the number of names, so a value can index an
    /// array directly. Values 0, 1 and 5 would give 6 slots; an enum without values gives 0.
    /// </summary>
    private static int Slots<T>()
        where T : struct, Enum
    {
        int max = -1;
        foreach (var v in Enum.GetValues<T>())
        {
            max = Math.Max(max, Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture));
        }

        return max + 1;
    }
}
