/*
 * Checks that input state written by one InputCodec and read by another comes back identical, over
 * hundreds of random frames. Scramble changes a live engine's input, the codec pair carries it
 * through a memory stream into a second engine, and AssertSame compares the two before and after
 * both engines step. Writer and reader live for the whole run because the encoding depends on what
 * was written earlier, so frames must be read in the order they were written.
 */
using System.Numerics;

namespace Trestlan.Platform.Tests;

public class InputCodecTests
{
    /// <summary>Random input of the kind a backend writes: keys held and tapped, the pointer, touches, a pad.</summary>
    private static void Scramble(InputState input, Random r)
    {
        // Three of the twelve outcomes touch a key and the other nine leave it as it was, so most
        // held keys carry over and frames differ in part only.
        foreach (var key in Enum.GetValues<Key>())
        {
            switch (r.Next(12))
            {
                case 0:
                    input.SetKey(key, true);
                    break;
                case 1:
                    input.SetKey(key, false);
                    break;
                case 2:
                    input.TapKey(key);
                    break;
            }
        }

        foreach (var button in Enum.GetValues<GamepadButton>())
        {
            if (r.Next(8) == 0)
            {
                input.SetButton(button, r.Next(2) == 0);
            }
        }

        foreach (var axis in Enum.GetValues<GamepadAxis>())
        {
            if (r.Next(4) == 0)
            {
                input.SetAxis(axis, (float)(r.NextDouble() * 2 - 1));
            }
        }

        input.GamepadConnected = r.Next(10) != 0;
        if (r.Next(3) == 0)
        {
            input.SetPointer(new Vector2(r.Next(1280), r.Next(720)), r.Next(2) == 0);
        }

        // The upper bound is exclusive: one frame in five draws a delta from -3 to 3, and the
        // others reset it to 0.
        input.ScrollDelta = r.Next(5) == 0 ? r.Next(-3, 4) : 0f;
        // Zero to two touches, with the index as id, so the same id often turns up again in the
        // next frame with an unrelated position and phase.
        var touches = new Touch[r.Next(3)];
        for (int i = 0; i < touches.Length; i++)
        {
            touches[i] = new Touch(i, new Vector2(r.Next(1280), r.Next(720)), (TouchPhase)r.Next(4));
        }

        input.SetTouches(touches);
    }

    /// <summary>
    /// Compares pressed and released edges as well as held state, since two inputs can agree on
    /// what is down and still differ on what changed this frame. Floats must match exactly, without
    /// tolerance.
    /// </summary>
    private static void AssertSame(InputState expected, InputState actual, int frame)
    {
        foreach (var key in Enum.GetValues<Key>())
        {
            Assert.True(
                (expected.IsKeyDown(key), expected.WasKeyPressed(key), expected.WasKeyReleased(key))
                    == (actual.IsKeyDown(key), actual.WasKeyPressed(key), actual.WasKeyReleased(key)),
                $"frame {frame}: key {key}");
        }

        foreach (var b in Enum.GetValues<GamepadButton>())
        {
            Assert.True(
                (expected.IsButtonDown(b), expected.WasButtonPressed(b), expected.WasButtonReleased(b))
                    == (actual.IsButtonDown(b), actual.WasButtonPressed(b), actual.WasButtonReleased(b)),
                $"frame {frame}: button {b}");
        }

        foreach (var a in Enum.GetValues<GamepadAxis>())
        {
            Assert.Equal(expected.Axis(a), actual.Axis(a));
        }

        Assert.Equal(expected.GamepadConnected, actual.GamepadConnected);
        Assert.Equal(expected.PointerPosition, actual.PointerPosition);
        Assert.Equal((expected.PointerHeld, expected.PointerPressed, expected.PointerReleased),
            (actual.PointerHeld, actual.PointerPressed, actual.PointerReleased));
        Assert.Equal(expected.ScrollDelta, actual.ScrollDelta);
        Assert.Equal(expected.Touches, actual.Touches);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryFrameReadsBackExactlyAsTheBackendWroteIt(int seed)
    {
        var live = new Engine(new EngineOptions { Log = new Log(console: false) });
        var replayed = new Engine(new EngineOptions { Log = new Log(console: false) });
        var writer = new InputCodec();
        var reader = new InputCodec();
        // A fixed seed gives the same sequence of frames on each run, so the frame number in a
        // failure message can be reproduced.
        var r = new Random(seed);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        using var rd = new BinaryReader(stream);
        for (int frame = 0; frame < 400; frame++)
        {
            // Frames 40 to 49 of each fifty are left alone, which covers the encoding of unchanged
            // input and of edges that merely clear.
            if (frame % 50 < 40)
            {
                Scramble(live.Input, r);
            }

            long at = stream.Position;
            writer.Write(w, live.Input);
            w.Flush();
            // Reader and writer share one stream position, so it goes back to the start of this
            // frame for the read; the read then leaves it where the next frame is written.
            stream.Position = at;
            reader.Read(rd, replayed.Input);
            AssertSame(live.Input, replayed.Input, frame);

            // Both engines step, so edges clear and touches drive the pointer the same way in each.
            live.Step(1 / 60f);
            replayed.Step(1 / 60f);
            // Comparing again after the step reports a difference in the frame where it arises,
            // not one frame later.
            AssertSame(live.Input, replayed.Input, frame);
        }
    }

    [Fact]
    public void AFrameWhereNothingChangedTakesThreeBytes()
    {
        var e = new Engine(new EngineOptions { Log = new Log(console: false) });
        var codec = new InputCodec();
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The first write gives the codec its point of comparison; with no step or input in
        // between, the second has nothing new to tell, and its length alone is measured.
        codec.Write(w, e.Input);
        long first = stream.Position;
        codec.Write(w, e.Input);
        w.Flush();
        Assert.Equal(3, stream.Position - first);
    }
}
