using Raylib_cs;
using Velmora.Desktop.Art;
using Velmora.Desktop.Audio;
using Velmora.Desktop.Preview;
using Velmora.Desktop.Rendering;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Desktop;

/// <summary>The window, the frame loop and the hand-over between world, renderer and sound.</summary>
public sealed class GameHost
{
    private const float Step = 1f / 60f;
    /// <summary>Most game time one drawn frame may cover; a longer stall just slows the game.</summary>
    private const float MaxFrameTime = 0.1f;

    /// <summary>Frames of the floor run before the game: enough for a steady median.</summary>
    private const int FloorFrames = 300;

    private readonly HostOptions options;

    public GameHost(HostOptions options) => this.options = options;

    private static string Title(HostOptions o) =>
        o.App.LevelGiven ? $"level {o.App.Level}{(o.App.Autoplay ? " autoplay" : "")}"
        : o.App.DialogDemo ? "dialog demo"
        : $"scene {o.App.StartScene ?? "loading"}";

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Renderer.Width, Renderer.Height, "Velmora");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("velmora: could not open a window (no display? On a machine without one, run under xvfb-run -a).");
            return 1;
        }
        RaylibAudioDevice? audio = null;
        Renderer? renderer = null;
        try
        {
            Raylib.SetWindowMinSize(320, 180);
            // Escape is the game's back key, not a way out of the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            if (options.Fullscreen)
            {
                var monitor = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                Raylib.ToggleFullscreen();
            }
            var fixedFrames = options.Frames is not null;
            // A counted run is a test: as fast as the machine allows, same result every time.
            Raylib.SetTargetFPS(fixedFrames ? 0 : 60);

            audio = RaylibAudioDevice.TryOpen();
            Velmora.Platform.Audio.Device = audio is null ? new NullAudioDevice() : audio;

            var perf = options.PerfReport || options.PerfFloor ? new PerfReport() : null;
            if (options.PerfFloor) perf!.SetFloor(PerfReport.MeasureFloor(FloorFrames));

            // Pictures painted before are read back; the rest is painted when first drawn or in the background.
            var sprites = new SpriteFactory(new ArtCache(Path.Combine(options.App.DataDir ?? AppPaths.PersistentDataPath, "art-cache")));
            renderer = new Renderer(sprites);

            var world = new World();
            World.Current = world;
            if (options.ArtPreview) ArtPreview.Build(world);
            else VelmoraApp.Boot(world, options.App);

            var drawList = new DrawList();
            var frame = 0;
            // Counted runs report what the steady frames allocate (the first second warms caches).
            const int warmFrames = 60;
            long allocatedAtWarm = 0;
            while (!Raylib.WindowShouldClose())
            {
                perf?.BeginFrame();
                var dt = fixedFrames ? Step : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
                if (dt <= 0) dt = Step;
                // Under autoplay the built-in player has the mouse; the keys stay the player's.
                InputFeeder.Feed(world.Input, mouse: !options.App.Autoplay);
                // Sub-steps of at most 1/60 s, so a fast marble never skips past a contact.
                // Input edges land in the first sub-step only: the world latches them once.
                var steps = Math.Max(1, (int)MathF.Ceiling(dt / Step - 1e-3f));
                var sub = dt / steps;
                for (var i = 0; i < steps; i++) world.Step(sub);

                perf?.Simulated();
                Visuals.Collect(world, drawList);
                renderer.Draw(drawList);
                perf?.Drawn();
                renderer.Present();
                perf?.EndFrame(DrawStats.Calls, DrawStats.TextureSwitches);
                // The first scene is on screen: now paint everything else.
                if (frame == 0) sprites.StartBackground();
                audio?.Update();

                frame++;
                if (frame == warmFrames) allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread();
                if (fixedFrames && frame >= options.Frames)
                {
                    if (frame > warmFrames)
                        Log.Info($"Frames {warmFrames}-{frame}: {(GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarm) / (frame - warmFrames)} bytes allocated per frame.");
                    if (options.Screenshot is { } shot)
                    {
                        if (!renderer.SaveScreenshot(shot))
                        {
                            Console.Error.WriteLine($"velmora: could not save the frame to {shot}.");
                            return 1;
                        }
                        Log.Info($"Saved frame {frame} to {shot}.");
                    }
                    break;
                }
            }
            if (perf is not null) Console.WriteLine(perf.Format(Title(options)));
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"velmora: the game stopped on an error: {e}");
            return 1;
        }
        finally
        {
            renderer?.Dispose();
            audio?.Dispose();
            Velmora.Platform.Audio.Device = new NullAudioDevice();
            Raylib.CloseWindow();
        }
    }
}
