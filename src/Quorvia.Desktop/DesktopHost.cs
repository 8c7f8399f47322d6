using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Raylib_cs;
using Quorvia.Boot;
using Quorvia.Settings;

namespace Quorvia.Desktop;

/// <summary>
/// The game in a native window: one engine step per displayed frame, mouse as finger 0, keys
/// D F J K as the four columns, Escape and Backspace as the back key, and test scripts.
/// </summary>
public sealed class DesktopHost : IScriptHost
{
    private readonly DesktopOptions m_options;
    private readonly Queue<string> m_screenshots = new();
    private readonly HashSet<KeyboardKey> m_heldKeys = new();
    private readonly Dictionary<int, Vector2> m_touches = new();
    private bool m_mouseDown;
    // Reused every frame so the host loop makes no garbage.
    private readonly HashSet<int> m_seenTouches = new();
    private readonly List<int> m_scratchIds = new();
    private readonly List<KeyboardKey> m_scratchKeys = new();
    private int m_lastW = -1, m_lastH = -1;
    private bool m_everFocused, m_focused = true;

    private readonly NativeHeap m_heap;

    public DesktopHost(DesktopOptions options, NativeHeap heap) { m_options = options; m_heap = heap; }

    public int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("LanternKeys: no display found (DISPLAY is not set). Start it on a desktop, or under Xvfb: xvfb-run -a dotnet run --project src/Quorvia.Desktop");
            return 1;
        }

        // The start-up's code compiles while the window opens.
        CodeWarmUp.Start(typeof(GameBoot).Assembly, CodeWarmUp.startUp, ThreadPriority.Normal);
        var engine = new Engine.Engine(m_options.dataDir);
        // The faces are found and rasterised while the window opens and the game boots.
        var fonts = new FontSet(KnownTexts(engine.App.contentRoot), m_heap);
        engine.TextMeasurer = fonts;
        Raylib.SetTraceLogLevel(m_options.log ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (m_options.fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(m_options.width, m_options.height, "Lantern Keys");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("LanternKeys: the window could not be opened (no OpenGL 3.3 display?).");
            return 1;
        }
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        // The loop paces itself (below), so EndDrawing returns as soon as the frame is shown.
        Raylib.SetTargetFPS(0);

        // Audio starts with the window: its clock may stand still for a moment after it opens.
        Raylib.InitAudioDevice();
        bool audio = Raylib.IsAudioDeviceReady();
        var audioOut = AudioRaylib.Install(audio);
        Quorvia.Upload.AnalysisServices.Decoder = new AudioDecoderRaylib();

        var renderer = new RaylibRenderer(engine, fonts, new TextureStore(TextureStore.LargestCanvasScale(), m_heap));
        // GPU resources go before the window does: unloading them after it closes crashes.
        void ReleaseGpu() { renderer.Dispose(); fonts.Dispose(); }

        GameBoot.Start(engine, new GameOptions(m_options.dataDir, m_options.log));
        DesktopBrowser.Install();
        // The stored display mode applies from here on; a full screen asked on the command line stays for this session.
        DesktopSettings.Display = new RaylibDisplay();
        if (!m_options.fullscreen) DesktopSettings.ApplyDisplay();
        // A demo mode: every run plays itself through the same touch routing.
        if (m_options.autoplay)
            engine.Scenes.sceneLoaded += s => { if (s.name == Gameplay.GameScene.NAME) new GameObject("AutoPlayer").AddComponent<Gameplay.AutoPlayer>(); };
        Engine.Debug.Log($"Desktop host: window {m_options.width}x{m_options.height}, audio {(audio ? "on" : "off (no device)")}, fonts {fonts.Describe()}");

        ScriptRunner? script = null;
        if (m_options.script != null)
        {
            try { script = ScriptRunner.FromFile(engine, this, m_options.script); }
            catch (Exception e) when (e is ScriptFailure or IOException)
            {
                Console.Error.WriteLine($"LanternKeys: script {m_options.script}: {e.Message}");
                ReleaseGpu();
                Shutdown(audio, audioOut);
                return 3;
            }
        }

        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        double last = 0;
        int exitCode = 0;
        bool homeDrawn = false;
        while (!engine.App.quitRequested)
        {
            if (Raylib.WindowShouldClose()) { engine.NotifyQuit(); break; }
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            long work0 = Stopwatch.GetTimestamp();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            string scene = engine.Scenes.activeScene.name;

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            renderer.UpdateLayout(w, h);
            if (w != m_lastW || h != m_lastH)
            {
                // The banner is sized for the canvas as it appears on screen.
                m_lastW = w; m_lastH = h;
                Ads.BannerAdsSizeCanvas.SetScreen((int)MathF.Round(1080 * renderer.scale), (int)MathF.Round(1920 * renderer.scale), Ads.BannerAdsSizeCanvas.DESKTOP_DPI);
            }
            PollInput(engine, renderer);
            if (Raylib.IsFileDropped()) Upload.MusicDrop.FilesDropped(DroppedPaths());
            long script0 = GC.GetAllocatedBytesForCurrentThread();
            if (script != null)
            {
                try { script.Tick(); }
                catch (ScriptFailure f)
                {
                    Console.Error.WriteLine($"LanternKeys: script {m_options.script} {f.Message}");
                    exitCode = 3;
                    break;
                }
            }

            // The test script is the driver, not the game: its bytes are left out of the frame's.
            long scriptBytes = GC.GetAllocatedBytesForCurrentThread() - script0;
            audioOut.Update();
            engine.Step(dt, now);

            // A frame that is saved as a screenshot waits for every picture it draws.
            renderer.pictures.blocking = m_screenshots.Count > 0;
            renderer.pictures.missed = 0;
            renderer.LoadPrefetched(UPLOAD_BUDGET_MS);
            Raylib.BeginDrawing();
            renderer.DrawBackdrop(w, h);
            renderer.BeginCanvas();
            engine.Render(renderer);
            renderer.EndCanvas();
            renderer.DrawBarShade(w, h, engine.barShade);
            long shot0 = GC.GetAllocatedBytesForCurrentThread();
            while (m_screenshots.Count > 0) SaveScreenshot(m_screenshots.Dequeue());
            scriptBytes += GC.GetAllocatedBytesForCurrentThread() - shot0;
            Raylib.SetMouseCursor(engine.UI.hovered != null ? MouseCursor.PointingHand : MouseCursor.Default);
            Raylib.EndDrawing();
            if (!homeDrawn && scene == Quorvia.UI.HomeScreen.NAME && renderer.pictures.missed == 0)
            {
                // The first home frame with all its pictures is on screen.
                homeDrawn = true;
                stats.homeDrawnSeconds = ProcessClock.Seconds();
                Engine.Debug.Log("Home drawn " + stats.homeDrawnSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " s after the process started");
                // Home is up: the run's code can be compiled while the player looks at it.
                CodeWarmUp.Start(typeof(Gameplay.GameScene).Assembly, CodeWarmUp.run, ThreadPriority.BelowNormal);
            }
            if (stats.firstFrameSeconds == 0) stats.firstFrameSeconds = ProcessClock.Seconds();
            engine.EndFrame();
            fonts.FlushPending();
            stats.Add(scene, dt, Stopwatch.GetElapsedTime(work0).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - bytes0 - scriptBytes);
            WaitForNextFrame(clock, now);
        }
        if (engine.App.quitRequested) { engine.NotifyQuit(); exitCode = exitCode == 0 ? engine.App.exitCode : exitCode; }
        if (m_options.stats) Console.WriteLine(stats.ToJson(renderer.pictures));
        ReleaseGpu();
        Shutdown(audio, audioOut);
        GameLog.CloseFile();
        return exitCode;
    }

    private const double FRAME_SECONDS = 0.010, UPLOAD_BUDGET_MS = 4;

    /// <summary>Sleeps out the rest of a 100 fps frame, spinning only for its last half millisecond.</summary>
    private static void WaitForNextFrame(Stopwatch clock, double frameStart)
    {
        double due = frameStart + FRAME_SECONDS;
        for (double left = due - clock.Elapsed.TotalSeconds; left > 0; left = due - clock.Elapsed.TotalSeconds)
        {
            if (left > 0.0015) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            else Thread.SpinWait(200);
        }
    }

    /// <summary>The paths dropped on the window since the last frame.</summary>
    private static unsafe List<string> DroppedPaths()
    {
        var list = Raylib.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        for (int i = 0; i < list.Count; i++)
            if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { } p) paths.Add(p);
        Raylib.UnloadDroppedFiles(list);
        return paths;
    }

    /// <summary>
    /// Stops the sound, closes the window, then the audio device. Closing a device on a sound
    /// server drains its buffer (half a second or more), so that happens on a worker the process
    /// does not wait long for: the window is already gone and nothing is playing.
    /// </summary>
    private static void Shutdown(bool audio, Quorvia.Audio.IAudioBackend audioOut)
    {
        (audioOut as IDisposable)?.Dispose(); // before the device closes
        Raylib.CloseWindow();
        if (!audio) return;
        var close = new Thread(Raylib.CloseAudioDevice) { IsBackground = true, Name = "Audio close" };
        close.Start();
        close.Join(TimeSpan.FromMilliseconds(50));
    }

    /// <summary>Texts shipped with the game, so their Hangul glyphs are ready from the first frame.</summary>
    private static IEnumerable<string> KnownTexts(string contentRoot)
    {
        yield return "랜턴 키즈";
        var loc = Path.Combine(contentRoot, "localisation");
        if (Directory.Exists(loc))
            foreach (var f in Directory.EnumerateFiles(loc, "*.json")) yield return File.ReadAllText(f);
    }

    private void PollInput(Engine.Engine engine, RaylibRenderer renderer)
    {
        var input = engine.Input;

        bool focused = Raylib.IsWindowFocused();
        if (focused) m_everFocused = true;
        // Without a window manager (Xvfb) the window may never be focused: only report real changes.
        if (m_everFocused && focused != m_focused) { m_focused = focused; engine.SetFocus(focused); }

        var mouse = renderer.WindowToCanvas(Raylib.GetMousePosition());
        input.pointerPosition = renderer.IsInsideCanvas(mouse) ? mouse : null;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) { input.PointerDown(0, mouse); m_mouseDown = true; }
        else if (m_mouseDown && Raylib.IsMouseButtonDown(MouseButton.Left)) input.PointerMove(0, mouse);
        if (m_mouseDown && Raylib.IsMouseButtonReleased(MouseButton.Left)) { input.PointerUp(0, mouse); m_mouseDown = false; }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.TextInput(char.ConvertFromUtf32(c));

        // Touch points beyond the first (which the mouse already stands for) are fingers of their own.
        int count = Raylib.GetTouchPointCount();
        var seen = m_seenTouches;
        seen.Clear();
        for (int i = 1; i < count; i++)
        {
            int id = 100 + Raylib.GetTouchPointId(i);
            var p = renderer.WindowToCanvas(Raylib.GetTouchPosition(i));
            seen.Add(id);
            if (m_touches.ContainsKey(id)) input.PointerMove(id, p); else input.PointerDown(id, p);
            m_touches[id] = p;
        }
        if (m_touches.Count > seen.Count)
        {
            m_scratchIds.Clear();
            foreach (var id in m_touches.Keys) if (!seen.Contains(id)) m_scratchIds.Add(id);
            foreach (var id in m_scratchIds) { input.PointerUp(id, m_touches[id]); m_touches.Remove(id); }
        }

        // Presses come from the key queue so a press and release inside one frame is not lost.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            var code = Map(key);
            if (code == KeyCode.None) continue;
            if (key == KeyboardKey.F11) { DesktopSettings.SetFullscreen(!DesktopSettings.IsFullscreenNow); continue; }
            m_heldKeys.Add(key);
            input.KeyDown(code);
        }
        if (m_heldKeys.Count > 0)
        {
            m_scratchKeys.Clear();
            foreach (var key in m_heldKeys) if (!Raylib.IsKeyDown(key)) m_scratchKeys.Add(key);
            foreach (var key in m_scratchKeys) { m_heldKeys.Remove(key); input.KeyUp(Map(key)); }
        }
    }

    private static KeyCode Map(KeyboardKey k) => k switch
    {
        KeyboardKey.Escape => KeyCode.Escape,
        KeyboardKey.Backspace => KeyCode.Backspace,
        KeyboardKey.Enter or KeyboardKey.KpEnter => KeyCode.Return,
        KeyboardKey.Space => KeyCode.Space,
        KeyboardKey.Tab => KeyCode.Tab,
        KeyboardKey.Up => KeyCode.Up,
        KeyboardKey.Down => KeyCode.Down,
        KeyboardKey.Left => KeyCode.Left,
        KeyboardKey.Right => KeyCode.Right,
        KeyboardKey.F11 => KeyCode.F11,
        KeyboardKey.F12 => KeyCode.F12,
        KeyboardKey.LeftShift => KeyCode.LeftShift,
        KeyboardKey.RightShift => KeyCode.RightShift,
        KeyboardKey.Delete => KeyCode.Delete,
        KeyboardKey.Home => KeyCode.Home,
        KeyboardKey.End => KeyCode.End,
        >= KeyboardKey.A and <= KeyboardKey.Z => KeyCode.A + (k - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => KeyCode.Alpha0 + (k - KeyboardKey.Zero),
        _ => KeyCode.None,
    };

    public void Screenshot(string path) => m_screenshots.Enqueue(path);

    /// <summary>Saves the frame just drawn (before it is shown), as the window sees it.</summary>
    private static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (!Raylib.ExportImage(img, full)) Console.Error.WriteLine($"LanternKeys: could not write screenshot {full}");
        Raylib.UnloadImage(img);
    }

    /// <summary>
    /// Frame figures for --stats: the displayed interval, the frame's own work (everything but the
    /// wait for the next frame, drawing and showing included) and the bytes the main thread
    /// allocated, in all and per scene shown. A scene's first frames load its pictures and
    /// glyphs: they count for its entry (the longest interval there) but not for its figures.
    /// </summary>
    private sealed class FrameStats
    {
        public const int WARM_UP_FRAMES = 60;
        private const int MAX_FRAMES = 200_000;

        private sealed class Segment(string scene)
        {
            public readonly string scene = scene;
            public int frames;
            public double entryMs;
            public long bytes;
            public int allocatingFrames;
            public readonly List<double> work = new();
            public readonly List<double> interval = new();
        }

        private readonly List<Segment> m_segments = new();
        private readonly List<double> m_work = new();
        private readonly List<double> m_interval = new();
        private Segment? m_current;
        public double firstFrameSeconds, homeDrawnSeconds;

        public void Add(string scene, float dt, double workMs, long bytes)
        {
            if (m_current == null || m_current.scene != scene)
            {
                m_current = new Segment(scene);
                m_segments.Add(m_current);
            }
            var s = m_current;
            double intervalMs = dt * 1000.0;
            s.frames++;
            if (s.frames <= WARM_UP_FRAMES) { s.entryMs = Math.Max(s.entryMs, intervalMs); }
            else if (s.work.Count < MAX_FRAMES) { s.work.Add(workMs); s.interval.Add(intervalMs); s.bytes += bytes; if (bytes > 0) s.allocatingFrames++; }
            if (m_work.Count < MAX_FRAMES) { m_work.Add(workMs); m_interval.Add(intervalMs); }
        }

        private static double P(List<double> v, double q)
        {
            if (v.Count == 0) return 0;
            var s = v.OrderBy(x => x).ToList();
            return Math.Round(s[(int)Math.Min(s.Count - 1, q * s.Count)], 3);
        }

        private static double Mean(List<double> v) => v.Count > 0 ? Math.Round(v.Average(), 3) : 0;

        public string ToJson(TextureStore pictures)
        {
            var skip = m_work.Skip(10).ToList(); // start-up frames load fonts and pictures
            var iv = m_interval.Skip(10).ToList();
            var warm = m_segments.Where(s => s.work.Count > 0).ToList();
            long warmFrames = warm.Sum(s => (long)s.work.Count);
            // Scene changes after the first: the boot scene's first frame is the start-up.
            var changes = m_segments.Skip(1).ToList();
            return JsonSerializer.Serialize(new
            {
                frames = m_work.Count,
                work_ms_mean = Mean(skip),
                work_ms_p95 = P(skip, 0.95),
                interval_ms_mean = Mean(iv),
                interval_ms_p95 = P(iv, 0.95),
                bytes_per_frame = warmFrames > 0 ? Math.Round(warm.Sum(s => s.bytes) / (double)warmFrames, 2) : 0,
                first_frame_s = Math.Round(firstFrameSeconds, 3),
                home_drawn_s = Math.Round(homeDrawnSeconds, 3),
                first_frame_ms = m_work.Count > 0 ? Math.Round(m_work[0], 1) : 0,
                longest_scene_change_ms = changes.Count > 0 ? Math.Round(changes.Max(s => s.entryMs), 1) : 0,
                scenes = m_segments.Select(s => new
                {
                    scene = s.scene,
                    frames = s.frames,
                    entry_ms = Math.Round(s.entryMs, 1),
                    bytes_per_frame = s.work.Count > 0 ? Math.Round(s.bytes / (double)s.work.Count, 2) : 0,
                    allocating_frames = s.allocatingFrames,
                    work_ms_mean = Mean(s.work),
                    work_ms_p95 = P(s.work, 0.95),
                    work_ms_max = s.work.Count > 0 ? Math.Round(s.work.Max(), 3) : 0,
                    interval_ms_max = s.interval.Count > 0 ? Math.Round(s.interval.Max(), 3) : 0,
                }).ToList(),
                gc = new { gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2) },
                rss_mb = Math.Round(ProcStatusKb("VmRSS:") / 1024.0, 1),
                peak_rss_mb = Math.Round(ProcStatusKb("VmHWM:") / 1024.0, 1),
                managed_heap_mb = Math.Round(GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0, 1),
                managed_in_use_mb = Math.Round(GC.GetTotalMemory(false) / 1048576.0, 1),
                managed_allocated_mb = Math.Round(GC.GetTotalAllocatedBytes() / 1048576.0, 1),
                textures_mb = Math.Round(pictures.Bytes / 1048576.0, 1),
                texture_scale = Math.Round(pictures.factor, 3),
                pictures_by_folder = pictures.CountByFolder(),
            });
        }

        private static long ProcStatusKb(string key)
        {
            try
            {
                foreach (var line in File.ReadLines("/proc/self/status"))
                    if (line.StartsWith(key, StringComparison.Ordinal) && long.TryParse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), out var kb)) return kb;
            }
            catch (IOException) { }
            return 0;
        }
    }
}
