using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// The yardstick for the renderer: a bare raylib loop that draws one frame's world, every shape of it merged
/// into uploaded meshes, with no engine step, no sorting of renderers and no interface. It opens the window as
/// the host does and runs the host's phases with its figures and report; it takes the scene as it stands after a
/// few engine frames. The sky and the particle fields of that moment are drawn as the host draws them, the
/// particles from meshes filled once. With <c>withInterface</c> it also draws the canvases and the GUI of that
/// moment each frame, as the host would.
/// </summary>
public static class StaticMeshLoop
{
    private const int SettleFrames = 3;

    public static int Run(Engine engine, HostSettings settings, bool withInterface = false)
    {
        var log = engine.Log;
        if (RaylibHost.OpenForLoop(settings, log) is not { } driver)
        {
            return 1;
        }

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
        var ui = text == null ? null : new UiRenderer(text, textures, driver);
        var particles = new ParticleRenderer(driver) { Frozen = true };
        var shaders = new WorldShaders(driver);
        var batches = new StaticBatches(driver);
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

        // The host's phases and figures, so that the two differ only in what they draw.
        var stats = new FrameStats(driver, settings.ReportProcessorTime, frames);
        while (stats.Frames < frames && !RL.WindowShouldClose())
        {
            stats.BeginFrame();
            stats.Begin(WindowPhase.World);
            RL.BeginDrawing();
            driver.Clear(WorldRenderer.ToRaylib(engine.App.Sky.Horizon));
            SkyDrawer.Draw(engine, camera);
            driver.Flush();
            RL.BeginMode3D(view.Begin());
            var fogColor = new Vector3(fog.R / 255f, fog.G / 255f, fog.B / 255f);
            shaders.SetFrame(MeshBaker.Gl(view.Position), new Vector2(view.Far * 0.2f, view.Far * 0.95f), fogColor);
            batches.Draw(in view, shaders, ref material, textures, white);
            RL.EndMode3D();
            stats.End();
            stats.Begin(WindowPhase.Particles);
            particles.Draw(engine, camera);
            stats.End();
            if (ui != null)
            {
                stats.Begin(WindowPhase.Interface);
                ui.DrawWidgets(engine);
                ui.DrawGui(engine);
                driver.Flush();
                stats.End();
            }

            stats.Begin(WindowPhase.Present);
            if (stats.Frames == frames && !string.IsNullOrEmpty(settings.ScreenshotPath))
            {
                // The same picture check as the host's: the last frame as a PNG.
                Rlgl.DrawRenderBatchActive();
                var shot = RL.LoadImageFromScreen();
                _ = PngFile.Write(shot, Path.GetFullPath(settings.ScreenshotPath));
                RL.UnloadImage(shot);
            }

            stats.End();
            stats.Begin(WindowPhase.Swap);
            RL.EndDrawing();
            stats.End();
        }

        stats.Finish();
        if (settings.ReportFrameRate)
        {
            log.Info(stats.BareReport(ui != null, batches.Count, batches.Vertices));
        }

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
