using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// The yardstick for the renderer: a bare raylib loop that draws one frame's world, every shape of it merged
/// into uploaded meshes, with no engine step, no sorting of renderers and no interface. It opens the window as
/// the host does, takes the scene as it stands after a few engine frames, and reports its frame times. The sky
/// and the particle fields of that moment are drawn as the host draws them, the particles from meshes filled
/// once. With <c>withInterface</c> it also draws the canvases and the GUI of that moment each frame, as the host would.
/// </summary>
public static class StaticMeshLoop
{
    private const int SettleFrames = 3;

    public static int Run(Engine engine, HostSettings settings, bool withInterface = false)
    {
        var log = engine.Log;
        if (DisplayProbe.WhyNot(settings.Environment, out var held) is { } why)
        {
            log.Error($"Could not open a window ({why}).");
            return 1;
        }

        NativeHeap.KeepFreedMemory();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(DisplayProbe.Multisample(settings.Antialias, settings.Environment, held) ? ConfigFlags.Msaa4xHint : 0);
        RL.InitWindow(Math.Max(64, settings.Width), Math.Max(64, settings.Height), settings.Title);
        DisplayProbe.Release(held);
        if (!RL.IsWindowReady())
        {
            log.Error("Could not open a window (is a display available? try xvfb-run on a headless machine).");
            return 1;
        }

        // Handed to the driver as the host hands it, so that the two differ only in what they draw.
        DriverClock.HandOverInParts(DriverClock.Renderer());
        RL.SetTargetFPS(0);
        engine.SetScreenSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        for (int i = 0; i < SettleFrames; i++)
        {
            engine.Step(1f / 60f);
        }

        var camera = Camera.Main(engine);
        if (camera == null)
        {
            log.Error("The scene has no main camera to draw from.");
            RL.CloseWindow();
            return 1;
        }

        var textures = new PatternTextures();
        var text = withInterface ? new TextDrawer(log) : null;
        var ui = text == null ? null : new UiRenderer(text, textures);
        var particles = new ParticleRenderer { Frozen = true };
        var shaders = new WorldShaders();
        var batches = new StaticBatches();
        var view = default(ViewCone);
        view.Set(camera);
        var renderers = new List<MeshRenderer>();
        engine.FindComponents(renderers);
        foreach (var r in renderers)
        {
            if (r.Enabled && r.Color.A != 0 && view.Visible(r))
            {
                var st = new RendererState(r.Transform);
                r.BackendState = st;
                // At the game's own level of detail: it merges what stands still at the finest.
                batches.Add(r, st, RendererTracker.SteadyLevel(r, in view));
            }
        }

        batches.RebuildDirty();
        var white = new Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8
        };
        var material = RL.LoadMaterialDefault();
        material.Shader = shaders.Merged;
        var fog = engine.App.Sky.Fog;
        int frames = settings.MaxFrames > 0 ? settings.MaxFrames : 600;
        long drawTicks = 0, presentTicks = 0, drawCpu = 0, frameCpu = 0, presentCpu = 0, driverFrom = 0;
        var clock = Stopwatch.StartNew();
        // Timed from the end of the warm-up, as the host times the game.
        const int warmup = 60;
        int timedFrom = 0;
        long timedStart = 0;
        for (int f = 0; f < frames && !RL.WindowShouldClose(); f++)
        {
            if (f == warmup && frames > 2 * warmup)
            {
                drawTicks = presentTicks = drawCpu = frameCpu = presentCpu = 0;
                driverFrom = DriverClock.Ticks;
                timedFrom = f;
                timedStart = clock.ElapsedTicks;
            }

            long t0 = Stopwatch.GetTimestamp();
            long c0 = ThreadClock.Now();
            RL.BeginDrawing();
            DriverClock.Clear(WorldRenderer.ToRaylib(engine.App.Sky.Horizon));
            SkyDrawer.Draw(engine, camera);
            DriverClock.Flush();
            RL.BeginMode3D(view.Begin());
            shaders.SetFrame(MeshBaker.Gl(view.Position), new Vector2(view.Far * 0.2f, view.Far * 0.95f),
                new Vector3(fog.R / 255f, fog.G / 255f, fog.B / 255f));
            batches.Draw(in view, shaders, ref material, textures, white);
            RL.EndMode3D();
            particles.Draw(engine, camera);
            if (ui != null)
            {
                ui.DrawWidgets(engine);
                ui.DrawGui(engine);
                DriverClock.Flush();
            }

            if (f == frames - 1 && !string.IsNullOrEmpty(settings.ScreenshotPath))
            {
                // The same picture check as the host's: the last frame as a PNG.
                Rlgl.DrawRenderBatchActive();
                var shot = RL.LoadImageFromScreen();
                RL.ExportImage(shot, Path.GetFullPath(settings.ScreenshotPath));
                RL.UnloadImage(shot);
            }

            long t1 = Stopwatch.GetTimestamp();
            long c1 = ThreadClock.Now();
            drawCpu += c1 - c0;
            RL.EndDrawing();
            long c2 = ThreadClock.Now();
            presentCpu += c2 - c1;
            frameCpu += c2 - c0;
            presentTicks += Stopwatch.GetTimestamp() - t1;
            drawTicks += t1 - t0;
        }

        double seconds = clock.Elapsed.TotalSeconds;
        int timed = frames - timedFrom;
        double ms = 1000.0 / Stopwatch.Frequency / timed;
        double timedFps = timed / Math.Max(1e-9, (clock.ElapsedTicks - timedStart) / (double)Stopwatch.Frequency);
        string from = timedFrom > 0 ? $" after the first {timedFrom}" : "";
        log.Info($"Bare loop{(ui != null ? " with the interface" : "")} drew {frames} frames in " +
            $"{seconds:0.00} s ({timedFps:0.0} fps{from}, {batches.Count} meshes merged, {batches.Vertices} corners drawn; " +
            $"per frame{from} {drawTicks * ms:0.00} ms drawing, {presentTicks * ms:0.00} ms present; processor time " +
            $"{drawCpu * ms:0.00} ms drawing, {frameCpu * ms:0.00} ms in all, " +
            $"{(DriverClock.Ticks - driverFrom) * ms:0.00} ms of it in the graphics driver's draw calls and " +
            $"{presentCpu * ms:0.00} presenting, {(frameCpu - presentCpu - DriverClock.Ticks + driverFrom) * ms:0.00} ms its own).");
        unsafe
        {
            RL.MemFree(material.Maps);
        }

        batches.Dispose();
        particles.Dispose();
        ui?.Dispose();
        text?.Dispose();
        shaders.Dispose();
        textures.Dispose();
        RL.CloseWindow();
        return 0;
    }
}
