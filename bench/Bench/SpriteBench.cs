/*
 * Times three kinds of frame over one scene of 10,000 sprites, then prints median times, the
 * engine's allocation per frame and two ratios to the raw draw calls. Run opens the window, resets
 * the player, builds the scene and steps one engine frame, because the raw frame replays the draw
 * commands that this step leaves in the draw list. Compare then times the raw, static and turning
 * frames in turn. Once the window is disposed, EngineWorkAlone resets the player again and
 * measures the same scene headless. Time in the engine moves only when a frame advances the manual
 * clock.
 */
using System.Diagnostics;
using Gale;
using Raylib = Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Bench;

/// <summary>
/// A frame of 10,000 sprites of one texture in the window: the engine's frame (scene walk, sorting, draw list,
/// presenting) against raw raylib draw calls of exactly the same sprites, in the same run and window. Needs a
/// display; run it under xvfb-run.
/// </summary>
public static class SpriteBench
{
    private const int SpriteCount = 10_000;
    private const int Rounds = 40;
    /// <summary>
    /// Counts timed frames only: Time runs one more before them, so each round calls each kind of
    /// frame 11 times.
    /// </summary>
    private const int FramesPerRound = 10;

    public static void Run()
    {
        if (!WindowBackend.TryCreate(1280, 720, "sprite bench", out WindowBackend? window, out string why))
        {
            Console.WriteLine($"sprites: skipped, no window ({why}); run under xvfb-run");
            return;
        }

        using (window)
        {
            var clock = new ManualClock();
            Player player = Player.Reset(clock, window);
            Log.SetSinks();
            Texture2D texture = Checker(16);
            Transform[] moving = Scatter(new Sprite(texture));

            void EngineFrame()
            {
                // A fixed step makes each frame see the same elapsed time, however long it really
                // took.
                clock.Advance(1.0 / 60);
                player.Step();
            }

            // Must run before the draw list and the GPU handle are read below, since the scene has
            // not been drawn until now.
            EngineFrame();
            // The array is filled once, so the raw frame keeps drawing the first engine frame's
            // commands while later frames turn the sprites. Its length, not SpriteCount, is what
            // the report prints.
            DrawCommand[] same = [.. player.DrawList.Commands.Where(c => c.Kind == DrawKind.Sprite)];
            RlTexture gpu = (RlTexture)texture.GpuHandle!;
            RlColor clear = new(24, 24, 28, 255);
            void RawFrame()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(clear);
                foreach (ref readonly DrawCommand c in same.AsSpan())
                {
                    Raylib.DrawTexturePro(
                        gpu,
                        new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height),
                        new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height),
                        new System.Numerics.Vector2(c.Origin.X, c.Origin.Y),
                        c.Rotation,
                        new RlColor(255, 255, 255, 255));
                }

                Raylib.EndDrawing();
            }

            void MovingFrame()
            {
                // The turning is part of the timed frame, so its figure includes 10,000 Rotate
                // calls as well as the engine's reaction to them.
                for (int i = 0; i < moving.Length; i++)
                {
                    moving[i].Rotate(1f);
                }

                EngineFrame();
            }

            (double raw, double engine, double move, double bytes) = Compare(RawFrame, EngineFrame, MovingFrame);
            Console.WriteLine($"sprites: {same.Length:N0} sprites of one 16x16 texture in a 1280x720 window, median of {Rounds} interleaved rounds of {FramesPerRound} frames");
            Console.WriteLine($"sprites: raw raylib DrawTexturePro frame    {raw:F3} ms");
            Console.WriteLine($"sprites: engine frame (static scene)        {engine:F3} ms");
            Console.WriteLine($"sprites: engine frame (every sprite turning) {move:F3} ms");
            Console.WriteLine($"sprites: engine allocation per frame       {bytes:F1} B");
            Measure.Ratio("sprites: engine / raw (static)", engine / raw, "<= 1.25");
            Measure.Ratio("sprites: engine / raw (turning)", move / raw, "<= 1.25");
        }

        // Comes after the using block because it resets the player onto another backend, when the
        // window is no longer needed.
        EngineWorkAlone();
    }

    /// <summary>The engine's own part of such a frame, without pixels: the same scene on the headless backend.</summary>
    private static void EngineWorkAlone()
    {
        var clock = new ManualClock();
        Player player = Player.Reset(clock, new HeadlessBackend(1280, 720));
        Scatter(new Sprite(Checker(16)));
        Measure.Result r = Measure.Run(() => { clock.Advance(1.0 / 60); player.Step(); }, 300);
        Measure.Print("sprites: engine work alone (headless, same scene)", r);
    }

    /// <summary>The scene: the sprites at places and turns drawn from one seed, so every run and backend gets the same.</summary>
    private static Transform[] Scatter(Sprite sprite)
    {
        var random = new GameRandom(1);
        var placed = new Transform[SpriteCount];
        for (int i = 0; i < SpriteCount; i++)
        {
            var go = new GameObject("s" + i);
            // Position and turn come from one sequence in the order x, y, rotation. Another draw
            // added inside the loop would shift the values of all later sprites and change the
            // scene.
            go.Transform.LocalPosition = new Vector2(random.Range(0, 1280), random.Range(0, 720));
            go.Transform.LocalRotation = random.Range(0, 360);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            placed[i] = go.Transform;
        }

        return placed;
    }

    /// <summary>Short rounds alternate between the kinds so that drift in the machine's load hits all of them alike.</summary>
    private static (double Raw, double Engine, double Moving, double Bytes) Compare(Action raw, Action engine, Action moving)
    {
        var r = new List<double>();
        var e = new List<double>();
        var m = new List<double>();
        long engineBytes = 0;
        for (int round = 0; round < Rounds; round++)
        {
            r.Add(Time(raw));
            // The counter covers this thread only and is read tightly around the engine's round,
            // so growth of the result lists and the other two kinds of frame stay out of the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            double t = Time(engine);
            engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            e.Add(t);
            m.Add(Time(moving));
        }

        // The divisor includes the untimed frame, because its allocations were counted too: 40
        // rounds of 11 frames make 440.
        return (Median(r), Median(e), Median(m), engineBytes / (double)(Rounds * (FramesPerRound + 1)));
    }

    private static double Time(Action frame)
    {
        // Untimed, so the cost of switching over from another kind of frame stays out of the
        // average.
        frame();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < FramesPerRound; i++)
        {
            frame();
        }

        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / FramesPerRound;
    }

    /// <summary>
    /// Sorts the caller's list in place. For an even count it takes the upper of the two middle
    /// values: with 40 rounds, index 20.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static Texture2D Checker(int size)
    {
        byte[] rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Pixels lie row by row, four bytes each: at size 16, x = 5 and y = 2 start at (2
                // * 16 + 5) * 4 = 148. That pixel is dark, because 5 / 4 + 2 / 4 = 1 is odd.
                int i = ((y * size) + x) * 4;
                bool light = ((x / 4) + (y / 4)) % 2 == 0;
                rgba[i] = light ? (byte)230 : (byte)40;
                // At size 16 the largest value is 15 * 16 = 240, which still fits a byte.
                rgba[i + 1] = (byte)(x * 16);
                rgba[i + 2] = (byte)(y * 16);
                rgba[i + 3] = 255;
            }
        }

        return new Texture2D("checker", size, size, rgba);
    }
}
