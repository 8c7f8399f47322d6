using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Raylib_cs;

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

    public DesktopHost(DesktopOptions options) { m_options = options; }

    public int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("LanternKeys: no display found (DISPLAY is not set). Start it on a desktop, or under Xvfb: xvfb-run -a dotnet run --project src/Quorvia.Desktop");
            return 1;
        }

        var engine = new Engine.Engine(m_options.dataDir);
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
        Raylib.SetTargetFPS(100);

        // Audio starts with the window: its clock may stand still for a moment after it opens.
        Raylib.InitAudioDevice();
        bool audio = Raylib.IsAudioDeviceReady();
        var audioOut = AudioRaylib.Install(audio);
        Quorvia.Upload.AnalysisServices.Decoder = new AudioDecoderRaylib();

        var fonts = new FontSet(KnownTexts(engine.App.contentRoot));
        engine.TextMeasurer = fonts;
        var renderer = new RaylibRenderer(engine, fonts);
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
                Shutdown(audio);
                return 3;
            }
        }

        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        double last = 0;
        int exitCode = 0;
        while (!engine.App.quitRequested)
        {
            if (Raylib.WindowShouldClose()) { engine.NotifyQuit(); break; }
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            long work0 = Stopwatch.GetTimestamp();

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

            audioOut.Update();
            engine.Step(dt, now);

            renderer.LoadPrefetched();
            Raylib.BeginDrawing();
            renderer.DrawBackdrop(w, h);
            renderer.BeginCanvas();
            engine.Render(renderer);
            renderer.EndCanvas();
            renderer.DrawBarShade(w, h, engine.barShade);
            long work1 = Stopwatch.GetTimestamp();
            while (m_screenshots.Count > 0) SaveScreenshot(m_screenshots.Dequeue());
            Raylib.EndDrawing();
            engine.EndFrame();
            fonts.FlushPending();
            stats.Add(dt, Stopwatch.GetElapsedTime(work0, work1).TotalMilliseconds);
            Raylib.SetMouseCursor(engine.UI.hovered != null ? MouseCursor.PointingHand : MouseCursor.Default);
        }
        if (engine.App.quitRequested) { engine.NotifyQuit(); exitCode = exitCode == 0 ? engine.App.exitCode : exitCode; }
        if (m_options.stats) Console.WriteLine(stats.ToJson());
        ReleaseGpu();
        Shutdown(audio);
        GameLog.CloseFile();
        return exitCode;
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

    private static void Shutdown(bool audio)
    {
        AudioRaylib.ReleaseAll(); // before the device closes
        if (audio) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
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

    /// <summary>Frame times: the displayed interval and the host's own work (update + draw).</summary>
    private sealed class FrameStats
    {
        private readonly List<double> m_work = new();
        private readonly List<double> m_interval = new();
        public void Add(float dt, double workMs) { if (m_work.Count < 200_000) { m_work.Add(workMs); m_interval.Add(dt * 1000.0); } }

        public string ToJson()
        {
            static double P(List<double> v, double q) { if (v.Count == 0) return 0; var s = v.OrderBy(x => x).ToList(); return s[(int)Math.Min(s.Count - 1, q * s.Count)]; }
            var skip = m_work.Skip(10).ToList(); // start-up frames load fonts and pictures
            var iv = m_interval.Skip(10).ToList();
            return JsonSerializer.Serialize(new
            {
                frames = m_work.Count,
                work_ms_mean = skip.Count > 0 ? Math.Round(skip.Average(), 3) : 0,
                work_ms_p95 = Math.Round(P(skip, 0.95), 3),
                interval_ms_mean = iv.Count > 0 ? Math.Round(iv.Average(), 3) : 0,
                interval_ms_p95 = Math.Round(P(iv, 0.95), 3),
            });
        }
    }
}
