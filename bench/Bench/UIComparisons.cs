using System.Diagnostics;
using Platform;
using Platform.UI;
using Raylib_cs;
using PColor = Platform.Color;
using PTexture2D = Platform.Texture2D;

namespace Quillfen.Bench;

/// <summary>
/// UI drawing in a real window (`Bench --ui`, needs DISPLAY): a frame of 2,000 images of one texture, 50
/// of them moving, through the engine (canvas, batch, one vertex-array draw) beside Raylib drawing the
/// same 2,000 quads with DrawTexturePro, in the same run. Each side is timed in several rounds; the
/// median and the spread of the rounds are printed with the ratio of the medians.
/// </summary>
public static class UIComparisons
{
    const int Images = 2000, Moving = 50, Frames = 200, Rounds = 7;
    const int Width = 1280, Height = 720;

    public static void Run()
    {
        Platform.Debug.consoleOutput = false;
        EngineLoop.ResetEngine();
        var backend = new RaylibBackend("bench ui", Width, Height);
        var clock = new ManualClock();
        var loop = new EngineLoop(clock, backend);
        loop.Start();
        try
        {
            var tex = new PTexture2D(32, 32) { name = "cell" };
            var px = tex.GetPixels32();
            for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i * 7), (byte)(i * 3), 200, 255);
            tex.SetPixels32(px); tex.Apply();
            var sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
            var canvasGo = new GameObject("Canvas", typeof(RectTransform));
            canvasGo.AddComponent<Canvas>();
            var rects = new List<RectTransform>();
            var quads = new List<(float x, float y)>();
            for (int i = 0; i < Images; i++)
            {
                var go = new GameObject("i" + i, typeof(RectTransform));
                var rt = (RectTransform)go.transform;
                rt.SetParent(canvasGo.transform, false);
                rt.anchorMin = rt.anchorMax = Vector2.zero; rt.pivot = Vector2.zero;
                float x = i % 50 * 25, y = i / 50 * 17;
                rt.anchoredPosition = new Vector2(x, y);
                rt.sizeDelta = new Vector2(24, 16);
                go.AddComponent<Platform.UI.Image>().sprite = sprite;
                rects.Add(rt);
                quads.Add((x, y));
            }
            int frame = 0;
            void Move()
            {
                frame++;
                for (int i = 0; i < Moving; i++)
                {
                    var (x, y) = quads[i * (Images / Moving)];
                    rects[i * (Images / Moving)].anchoredPosition = new Vector2(x + frame % 20, y);
                }
            }
            void EngineFrame()
            {
                Move();
                clock.Advance(1 / 60.0);
                loop.RunFrame();
            }
            for (int i = 0; i < 30; i++) EngineFrame();
            int batches = Platform.Rendering.UIRenderer.LastFrameBatches;

            // The same quads, texture and motion through Raylib alone (texture rows bottom first, as uploaded by the engine).
            Raylib_cs.Texture2D rtex;
            unsafe
            {
                fixed (Color32* p = tex.GetPixels32())
                {
                    var img = new Raylib_cs.Image { Data = p, Width = 32, Height = 32, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    rtex = Raylib.LoadTextureFromImage(img);
                }
            }
            var src = new Raylib_cs.Rectangle(0, 32, 32, -32);
            void DirectFrame()
            {
                frame++;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                for (int i = 0; i < Images; i++)
                {
                    var (x, y) = quads[i];
                    if (i % (Images / Moving) == 0 && i / (Images / Moving) < Moving) x += frame % 20;
                    Raylib.DrawTexturePro(rtex, src, new Raylib_cs.Rectangle(x, Height - y - 16, 24, 16), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
                }
                Raylib.EndDrawing();
            }
            for (int i = 0; i < 30; i++) DirectFrame();
            // Rounds of the two alternate, so a busy moment of the machine falls on both.
            var (engine, direct) = Interleaved(EngineFrame, DirectFrame);
            var parts = Breakdown(Move, backend);
            Raylib.UnloadTexture(rtex);
            Console.WriteLine(parts);
            Console.WriteLine($"UI frame of {Images} images, {Moving} moving ({batches} batch): engine {engine.median:F3} ms (rounds {engine.min:F3}..{engine.max:F3}), "
                + $"Raylib DrawTexturePro {direct.median:F3} ms ({direct.min:F3}..{direct.max:F3}), ratio {engine.median / direct.median:F2}");
        }
        finally { loop.Shutdown(); EngineLoop.ResetEngine(); }
    }

    /// <summary>
    /// Where an engine frame's time goes, after the measured rounds: the moves, the canvas update, the UI
    /// renderer (draw order, vertices, upload and draw call) and the frame's end (swap), each the median
    /// over frames, and what a frame allocates.
    /// </summary>
    static string Breakdown(Action move, IPlatformBackend backend)
    {
        const int n = 400, warm = 30;
        var mv = new double[n]; var cu = new double[n]; var rn = new double[n]; var sw = new double[n];
        long bytes = 0;
        for (int i = 0; i < n + warm; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            move();
            long t1 = Stopwatch.GetTimestamp();
            Canvas.ForceUpdateCanvases();
            long t2 = Stopwatch.GetTimestamp();
            backend.BeginFrame();
            Platform.Rendering.UIRenderer.Render();
            long t3 = Stopwatch.GetTimestamp();
            backend.EndFrame();
            long t4 = Stopwatch.GetTimestamp();
            if (i < warm) continue;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            int k = i - warm;
            mv[k] = Ms(t1 - t0); cu[k] = Ms(t2 - t1); rn[k] = Ms(t3 - t2); sw[k] = Ms(t4 - t3);
        }
        return $"engine frame parts (median ms): moves {Stats(mv).median:F3}, canvas update {Stats(cu).median:F3}, "
            + $"clear and UI render {Stats(rn).median:F3}, end of frame (swap) {Stats(sw).median:F3}; allocated {bytes / n} B/frame";

        static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    }

    static ((double median, double min, double max) a, (double median, double min, double max) b) Interleaved(Action a, Action b)
    {
        var ra = new double[Rounds]; var rb = new double[Rounds];
        for (int k = 0; k < Rounds; k++)
        {
            ra[k] = Round(a);
            rb[k] = Round(b);
        }
        return (Stats(ra), Stats(rb));
    }

    static double Round(Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / Frames;
    }

    static (double median, double min, double max) Stats(double[] r)
    {
        Array.Sort(r);
        return (r[r.Length / 2], r[0], r[^1]);
    }
}
