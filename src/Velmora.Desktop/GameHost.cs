using Raylib_cs;
using Velmora.Desktop.Art;
using Velmora.Desktop.Audio;
using Velmora.Desktop.Online;
using Velmora.Desktop.Preview;
using Velmora.Desktop.Rendering;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Desktop;

/// <summary>The window, the frame loop and the hand-over between world, renderer and sound.</summary>
public sealed class GameHost
{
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
        var dataDir = options.App.DataDir ?? AppPaths.PersistentDataPath;
        // Before anything in the folder is touched (the log included): a second game leaves it alone.
        using var folderLock = DataFolderLock.Take(dataDir);
        if (folderLock.HeldElsewhere)
        {
            Console.WriteLine(DataFolderLock.AlreadyRunning + $" ({dataDir}).");
            return 0;
        }
        using var log = HostLog.Open(dataDir, verbose: options.App.LogPlay);
        StartupTimeline.Note("log open");
        // The clips are read back or synthesised while the window and the font come up.
        Velmora.Scenes.Audio.AudioLibrary.CacheFolder = Path.Combine(dataDir, "sound-cache");
        Velmora.Scenes.Audio.AudioLibrary.PrepareInBackground();
        StartupTimeline.Note("clips handed to a worker");
        NativeLogs.Route();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Renderer.Width, Renderer.Height, "Velmora");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("velmora: could not open a window (no display? On a machine without one, run under xvfb-run -a).");
            return 1;
        }
        StartupTimeline.Note("window and GL context open");
        // What only the window can do for the game: capture a frame, take clipboard text.
        HostServices.CanCapture = true;
        HostServices.SetClipboardText = Raylib.SetClipboardText;
        RaylibAudioDevice? audio = null;
        Renderer? renderer = null;
        InputFeeder? feeder = null;
        try
        {
            Raylib.SetWindowMinSize(320, 180);
            Art.IconArt.SetWindowIcon();
            StartupTimeline.Note("window icon painted");
            // Escape is the game's back key, not a way out of the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            // A counted run is a test: as fast as the machine allows, same result every time.
            Raylib.SetTargetFPS(options.Frames is null ? 60 : 0);

            audio = RaylibAudioDevice.TryOpen();
            Velmora.Platform.Audio.Device = audio is null ? new NullAudioDevice() : audio;
            StartupTimeline.Note("sound device open");

            var perf = options.PerfReport || options.PerfFloor ? new PerfReport() : null;
            TextureLedger.Watching = perf is not null;
            if (options.PerfFloor) perf!.SetFloor(PerfReport.MeasureFloor(FloorFrames));

            // Pictures painted before are read back; the rest is painted when first drawn or in the background.
            var artFolder = Path.Combine(dataDir, "art-cache");
            var sprites = new SpriteFactory(new ArtCache(artFolder));
            renderer = new Renderer(sprites, new BuildCache(artFolder, ".font", BuildCache.VersionOf<Renderer>()),
                new BuildCache(artFolder, ".face", BuildCache.VersionOf<Renderer>()));
            StartupTimeline.Note("renderer made");

            var world = new World();
            World.Current = world;
            var lifecycle = new HostLifecycle(world);
            using var signals = new TerminationSignals(lifecycle);
            GameSession? session = null;
            try
            {
                if (options.ArtPreviewPlayers) ArtPreview.BuildPlayers(world);
                else if (options.ArtPreview) ArtPreview.Build(world);
                else session = GameSession.Start(world, options.App);
                // Painted on workers while the first step runs.
                sprites.PaintAhead(world);
                // Each later scene starts by letting go of the last one's pictures.
                Velmora.Scenes.SceneLoader.AddLoadedListener(world, _ => sprites.SceneChanged());
                StartupTimeline.Note("game booted, first scene built, its pictures handed to workers");
                feeder = new InputFeeder();
                Log.Info($"Mouse buttons from {feeder.Source}.");
                StartupTimeline.Note("input open");
                // After the boot, which chose the profile the window's last place is kept in.
                var placement = new WindowPlacement();
                placement.Restore(options.WindowModeGiven ? options.Fullscreen : null);
                StartupTimeline.Note("window placed");
                var code = Loop(world, lifecycle, renderer, sprites, audio, feeder, placement, perf, session);
                // A watch still on gives the player's own profile back before the run ends.
                Velmora.Replay.Replays.Watch?.Leave(goBack: false);
                if (perf is not null)
                {
                    // Without a floor run first, one is drawn after the game's frames (so the first
                    // frame's figures stay the game's), and the ratio to it is reported all the same.
                    perf.Stop();
                    if (!options.PerfFloor && perf.Frames > PerfReport.WarmFrames) perf.SetFloor(PerfReport.MeasureFloor(FloorFrames));
                    Console.WriteLine(perf.Format(Title(options)));
                }
                return code;
            }
            catch (Exception e)
            {
                // Handlers' faults are contained in the frame; what arrives here is the game itself
                // failing (a scene that cannot be built).
                return Stopped(e, renderer, log.Path, lifecycle);
            }
            finally
            {
                session?.Dispose();
            }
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
            feeder?.Dispose();
            Velmora.Platform.Audio.Device = new NullAudioDevice();
            Raylib.CloseWindow();
        }
    }

    /// <summary>One drawn frame after another until the run ends; 0 when it ended as asked.</summary>
    private int Loop(World world, HostLifecycle lifecycle, Renderer renderer, SpriteFactory sprites, RaylibAudioDevice? audio, InputFeeder feeder,
        WindowPlacement placement, PerfReport? perf, GameSession? session)
    {
        var counted = options.Frames is not null;
        var drawList = new DrawList();
        var clock = new FrameClock();
        var frame = 0;
        var lastTime = Raylib.GetTime();
        // Counted runs report what the steady frames allocate (the first second warms caches).
        const int warmFrames = 60;
        long allocatedAtWarm = 0;
        while (true)
        {
            perf?.BeginFrame();
            // 1. The window's own events: focus, minimise, close; signals and Application.Quit.
            lifecycle.Observe(ReadWindow(counted));
            if (lifecycle.ShouldExit) return 0;

            // 2. Whole fixed steps for the time since the last drawn frame; a counted run is a
            //    test and takes one step per frame, whatever the machine's speed.
            var now = Raylib.GetTime();
            var elapsed = counted ? FrameClock.Step : now - lastTime;
            lastTime = now;
            if (lifecycle.Idle)
            {
                // Minimised: nothing steps and nothing is drawn; the window still takes events.
                renderer.Present();
                audio?.Update();
                Raylib.WaitTime(0.05);
                continue;
            }
            // The window is polled once per drawn frame (here): every press, release and key
            // since the last one goes into the world's queue in order, and each fixed step takes
            // its share of it (one edge per button). Under autoplay the built-in player has the
            // mouse; the keys stay the player's.
            feeder.Feed(world.Input, mouse: !options.App.Autoplay);
            // F11 belongs to the window, not to the game.
            if (feeder.FullscreenPressed && !counted) placement.Toggle();
            if (!counted) placement.Track();
            // A watched replay takes its controls from the keys and runs at its own pace.
            if (Velmora.Replay.Replays.Watch is { } watch)
            {
                foreach (var control in feeder.ReplayControls) watch.Press(control);
                elapsed = watch.Scale(elapsed);
            }
            clock.Advance(world, elapsed);
            perf?.Simulated();
            if (frame == 0) StartupTimeline.Note("first step");

            // 3. Draw the last step, then feed the sound device.
            Visuals.Collect(world, drawList);
            renderer.Draw(drawList);
            perf?.Drawn();
            if (frame == 0) StartupTimeline.Note("first frame drawn");
            if (feeder.ScreenshotPressed) SaveKeyScreenshot(renderer);
            renderer.Present();
            perf?.EndFrame(DrawStats.Calls, DrawStats.TextureSwitches);
            if (frame == 0) StartupTimeline.Note("first frame presented");
            HostServices.ServeCaptures(renderer.SaveScreenshot);
            // The first scene is on screen: now paint everything else and start the game's own server.
            if (frame == 0)
            {
                sprites.StartBackground();
                session?.FirstFrameShown();
            }
            audio?.Update();
            MemoryPolicy.AfterFrame();

            frame++;
            if (frame == warmFrames) allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread();
            if (counted && frame >= options.Frames)
            {
                if (frame > warmFrames)
                    Log.Info($"Frames {warmFrames}-{frame}: {(GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarm) / (frame - warmFrames)} bytes allocated per frame.");
                if (options.CheckBake && !BakeLooksTheSame(renderer)) return 1;
                return SaveScreenshot(renderer) ? 0 : 1;
            }
        }
    }

    private static bool BakeLooksTheSame(Renderer renderer)
    {
        // The back layers are blended exactly as they would be in the frame and agree exactly;
        // the screen's are kept premultiplied in bytes, and faint dark edges round a few levels apart.
        const int tolerance = 4;
        var (baked, max, over) = renderer.CompareBake(tolerance);
        var line = $"check-bake: {baked} commands baked; largest difference {max}, {over} pixels beyond {tolerance}";
        if (baked > 0 && over == 0)
        {
            Console.WriteLine(line + ": ok");
            return true;
        }
        Console.Error.WriteLine(line + (baked == 0 ? ": nothing was baked" : ": the bake differs"));
        return false;
    }

    // A counted run is watched by nobody: focus and minimising do not apply to it.
    private static WindowSignals ReadWindow(bool counted) =>
        counted
            ? new WindowSignals(Focused: true, Minimised: false, CloseRequested: Raylib.WindowShouldClose())
            : new WindowSignals(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), Raylib.WindowShouldClose());

    // F12: the frame just drawn, as a PNG in the profile folder.
    private void SaveKeyScreenshot(Renderer renderer)
    {
        var folder = options.App.DataDir ?? AppPaths.PersistentDataPath;
        var file = Path.Combine(folder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        if (renderer.SaveScreenshot(file)) Log.Info($"Saved screenshot to {file}.");
        else Log.Warning($"Could not save a screenshot to {file}.");
    }

    private bool SaveScreenshot(Renderer renderer)
    {
        if (options.Screenshot is not { } shot) return true;
        if (!renderer.SaveScreenshot(shot))
        {
            Console.Error.WriteLine($"velmora: could not save the frame to {shot}.");
            return false;
        }
        Log.Info($"Saved frame {options.Frames} to {shot}.");
        return true;
    }

    /// <summary>
    /// The game cannot go on: save the preferences, then say so on screen with the log's place
    /// until the player closes the window or presses a key (a counted run draws it once). Exit 1.
    /// </summary>
    private int Stopped(Exception error, Renderer renderer, string logPath, HostLifecycle lifecycle)
    {
        Log.Error($"The game cannot go on: {error}");
        var saved = HostLifecycle.SavePreferences();
        var list = new DrawList();
        ErrorScreen.Compose(list, error, logPath, saved);
        renderer.Draw(list);
        renderer.Present();
        if (options.Frames is not null)
        {
            SaveScreenshot(renderer);
            return 1;
        }
        Raylib.SetTargetFPS(30);
        while (!Raylib.WindowShouldClose() && !lifecycle.StopRequested && Raylib.GetKeyPressed() == 0 && !Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            renderer.Draw(list);
            renderer.Present();
        }
        return 1;
    }
}
