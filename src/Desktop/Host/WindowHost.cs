using System.Diagnostics;
using Quorvale.Art;
using Quorvale.Desktop.Scripting;
using Quorvale.Engine;
using Quorvale.Platform.Texts;
using Raylib_cs;
using EColor = Quorvale.Engine.Color;

namespace Quorvale.Desktop.Host;

/// <summary>The program with a window: the mouse is the finger, keys go to the game, the frame is drawn
/// from the world's draw list. F11 toggles full screen, F12 saves a screenshot into the pictures folder.</summary>
public static class WindowHost
{
    public static int Run(Options o, IReadOnlyList<ScriptCommand>? script, ILogSink log, string baseDir)
    {
        double mainMs = FrameStats.SinceProcessStart();
        // The window library cannot be asked to open a window without a display: it crashes the process.
        if (DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine($"Could not open a window: {problem}. Use --headless to run without one.");
            return 1;
        }
        WarmUp.Start(log);
        // The backend and the fonts take a moment each: they get ready while the window opens.
        double backendMs = double.NaN;
        var backend = o.Showroom ? null : Task.Run(() =>
        {
            var started = Session.StartBackend(o);
            backendMs = FrameStats.SinceProcessStart();
            return started;
        });
        using var art = new ArtLibrary(line => log.Write(LogLevel.Info, line));
        var warm = Task.Run(() => art.Text("Quorvale 0123456789", 24, 0xFFFFFFFF, 4, 400, 40));
        var (winW, winH) = o.WindowSize();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(winW, winH, "Quorvale");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window (is there a display?). Use --headless to run without one.");
            if (backend != null) _ = backend.ContinueWith(t => t.Result.Stop?.DisposeAsync(), TaskScheduler.Default);
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(120, 160);
            FitToMonitor(winW, winH);
            // The bench measures each frame's own work: no frame limiter, and presenting waits for no vertical blank
            // (--paced keeps the pace of play, to show what a screen at rest costs).
            if (!o.Bench || o.Paced) Raylib.SetTargetFPS(60);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);

            double windowMs = FrameStats.SinceProcessStart();
            warm.Wait();
            SetIcon(art);
            WriteShareImage(art, o.CacheDir);
            using var textures = new TextureCache(art);
            // The launch picture shows at once and stays while the backend starts; the window keeps answering.
            DrawLaunchPicture(textures);
            double launchMs = FrameStats.SinceProcessStart();
            using var audio = new RaylibAudio(art.SoundWav, line => log.Write(LogLevel.Info, line));
            while (backend is { IsCompleted: false })
            {
                if (Raylib.WindowShouldClose())
                {
                    _ = backend.ContinueWith(t => t.Result.Stop?.DisposeAsync(), TaskScheduler.Default);
                    return 0;
                }
                DrawLaunchPicture(textures);
            }
            if (backend?.Result.Problem is { } failed) return ShowProblem(o, script, art, textures, failed);
            var renderer = new Renderer(art, textures);
            var device = new DesktopDevice(o.ScreenWidth, o.ScreenHeight, o.Language ?? "English");
            FollowWindow(o, device);
            using var session = new Session(o, script, device, audio, log, Console.Out, baseDir, headless: false, backend, new ArtTextMeasurer(art));
            // The words drawn into pictures (captions, bars) and the forms of Han text follow the player's language.
            art.Language = Catalog.Code;
            art.Words = id => Catalog.Has(id) ? Catalog.T(id) : null;
            var stats = new FrameStats();
            stats.Phase("program running", mainMs);
            stats.Phase("window open", windowMs);
            stats.Phase("launch picture shown", launchMs);
            if (backend != null) stats.Phase("backend up", backendMs);
            stats.Phase("game booted", FrameStats.SinceProcessStart());
            return Loop(o, session, renderer, textures, stats);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static int Loop(Options o, Session session, Renderer renderer, TextureCache textures, FrameStats stats)
    {
        // The window's picture, kept between frames so a frame can paint only what changed.
        RenderTexture2D canvas = default;
        try
        {
            return Frames(o, session, renderer, textures, stats, ref canvas);
        }
        finally
        {
            if (canvas.Id != 0) Raylib.UnloadRenderTexture(canvas);
        }
    }

    static int Frames(Options o, Session session, Renderer renderer, TextureCache textures, FrameStats stats, ref RenderTexture2D canvas)
    {
        var wall = Stopwatch.StartNew();
        TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var pointer = new PointerState();
        World world = session.World;
        var shown = new ShownFrame();
        int turn = 0;
        // Whether getting ready ahead may still find work: a screen at rest stops looking once a look found nothing,
        // and looks again after the next painted frame.
        bool readyPending = true;

        long lastPainted = Stopwatch.GetTimestamp();
        bool focused = Raylib.IsWindowFocused();
        // The loop keeps the 60 frames a second itself, sleeping out what is left of each frame: the window
        // library's limiter spins the last part of every painted frame on the processor.
        bool paced = !o.Bench || o.Paced;
        Raylib.SetTargetFPS(0);
        while (!session.Finished)
        {
            long t0 = Stopwatch.GetTimestamp();
            var before = FrameCosts.Now(textures, renderer.Art);
            if (Raylib.WindowShouldClose()) { session.End(0); break; }
            if (session.Script?.WindowRequest is { } resize) session.Script.WindowDone(Resize(resize));
            var v = Viewport.Fit(session.Device.ScreenWidth, session.Device.ScreenHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            pointer.ReadKeys();
            if (pointer.KeysPressed.Contains(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            bool f12 = pointer.KeysPressed.Contains(KeyboardKey.F12);
            // While a script plays, the mouse and keyboard keep out of its way.
            if (session.Script == null || session.Script.Done) FeedInput(world.Input, v, pointer);

            long b0 = Stopwatch.GetTimestamp();
            session.BeforeFrame();
            double scriptMs = Stopwatch.GetElapsedTime(b0).TotalMilliseconds;
            if (session.Finished) break;

            long e0 = Stopwatch.GetTimestamp();
            world.Step();
            DrawList list = world.BuildDrawList();
            double engineMs = Stopwatch.GetElapsedTime(e0).TotalMilliseconds;

            int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight(), web = Quorvale.Platform.Shell.WebImages.Version;
            EColor clear = world.Camera.backgroundColor;
            if (o.Bench) stats.SampleCpu(wall.Elapsed.TotalSeconds);
            bool shotWanted = f12 || session.Script?.ShotRequest != null || session.ScreenshotDue;
            if (Stopwatch.GetElapsedTime(lastPainted) > RepaintAtLeastEvery || Raylib.IsWindowFocused() != focused) shown.Forget();
            if (canvas.Texture.Width != ww || canvas.Texture.Height != wh)
            {
                if (canvas.Id != 0) Raylib.UnloadRenderTexture(canvas);
                canvas = Raylib.LoadRenderTexture(ww, wh);
                shown.Forget();
            }
            Rect part = default;
            var change = shotWanted || textures.Sharpening ? ShownFrame.Change.Whole : shown.Compare(list, v, clear, ww, wh, web, out part);
            if (change == ShownFrame.Change.None)
            {
                // Nothing on the screen would change: the window keeps its picture, and the frame's time goes waiting.
                stats.Unpainted++;
                if (o.Bench) FirstUse(stats, wall.Elapsed.TotalSeconds, FrameCosts.Now(textures, renderer.Art), before, painted: false);
                if (readyPending)
                {
                    int made = MakeReady(world, list, v, t0, renderer, textures, ref turn);
                    stats.MadeReady(made);
                    readyPending = made > 0 || turn % 6 != 0; // until a look that took in the coming list too
                }
                if (paced) WaitOut(t0);
                Raylib.PollInputEvents();
                continue;
            }
            focused = Raylib.IsWindowFocused();
            lastPainted = Stopwatch.GetTimestamp();

            // The frame is painted into the kept picture of the window, only where it changed when that is a part
            // (a blinking button repaints its own box, not the screen), then the picture is copied to the window.
            long d0 = Stopwatch.GetTimestamp();
            Raylib.BeginTextureMode(canvas);
            renderer.Draw(list, v, clear, ww, wh, change == ShownFrame.Change.Part ? part : null);
            Raylib.EndTextureMode();
            if (change == ShownFrame.Change.Part) stats.PartlyPainted++;
            shown.Painted(list, v, clear, ww, wh, web);
            double drawMs = Stopwatch.GetElapsedTime(d0).TotalMilliseconds;
            Raylib.BeginDrawing();
            Rlgl.DisableColorBlend();
            Raylib.DrawTextureRec(canvas.Texture, new Rectangle(0, 0, ww, -wh), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            if (renderer.Art.MissingFonts is { } missing) FontWarning(missing, ww);
            if (session.Script?.ShotRequest is { } shot) session.Script.ShotTaken(Screenshots.Save(shot, v));
            if (f12)
            {
                string path = Screenshots.NextIn(o.ScreenshotDir, DateTime.Now);
                string? error = Screenshots.Save(path, v);
                Quorvale.Engine.Debug.Log(error == null ? $"Screenshot saved: {path}" : $"Screenshot not saved: {error}");
            }
            bool due = session.ScreenshotDue;
            if (due)
            {
                string? error = Screenshots.Save(o.ScreenshotPath!, v);
                if (error != null) Console.Error.WriteLine($"Screenshot {o.ScreenshotPath} not saved: {error}");
                session.End(error == null ? 0 : 1);
            }
            long p0 = Stopwatch.GetTimestamp();
            double copyMs = Stopwatch.GetElapsedTime(d0).TotalMilliseconds - drawMs;
            Raylib.EndDrawing();
            double presentMs = Stopwatch.GetElapsedTime(p0).TotalMilliseconds;
            if (f12) Screenshots.RemoveLibraryCopies(o.DataDir);
            long x0 = Stopwatch.GetTimestamp();
            textures.EndFrame();
            double endMs = Stopwatch.GetElapsedTime(x0).TotalMilliseconds;
            // What the frame itself needed, before the time left over gets ready what is coming.
            var after = FrameCosts.Now(textures, renderer.Art);
            int ready = MakeReady(world, list, v, t0, renderer, textures, ref turn);
            stats.MadeReady(ready);
            readyPending = true;
            double frameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            stats.Add(frameMs, engineMs, presentMs);
            if (o.Bench && frameMs > 1000.0 / 60)
                stats.Slow(wall.Elapsed.TotalSeconds, frameMs, $"before the frame (script, session) {scriptMs:0.0} ms, engine {engineMs:0.0} ms, drawing {drawMs:0.0} ms, copying to the window {copyMs:0.0} ms, presenting {presentMs:0.0} ms, textures' end of frame {endMs:0.0} ms, " +
                    (shotWanted ? "a screenshot saved, " : "") + after.Since(before) + (ready > 0 ? $", then {ready} pictures and texts made ready ahead" : ""));
            if (o.Bench) FirstUse(stats, wall.Elapsed.TotalSeconds, after, before, painted: true);
            if (paced) WaitOut(t0);
        }
        if (o.Bench)
        {
            string extra = $", window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, screen {session.Device.ScreenWidth}x{session.Device.ScreenHeight}, " +
                           $"{textures.Uploads} texture uploads ({textures.TextUploads} of text), {textures.Bytes / (1 << 20)} MB of textures ({textures.Pages} atlas pages), " +
                           $"last frame {renderer.ItemsDrawn} items drawn, {renderer.Hidden} hidden under an opaque screen-wide picture and {renderer.Culled} unseen, {renderer.TextureChanges} texture and {renderer.StateChanges} blend or sampling changes; " +
                           (o.Paced ? "frames at the pace of play, 60 a second; " : "no frame limit and no vsync wait: a frame is input, update, drawing and presenting, back to back; ") +
                           $"the process's CPU time (all threads, the software GL's included) {(Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, stats.Frames + stats.Unpainted):0.0} ms a frame";
            foreach (string line in stats.Report("window", wall.Elapsed.TotalSeconds, extra)) Console.WriteLine(line);
        }
        return session.ExitCode;
    }

    /// <summary>A screen at rest is painted again this often all the same (and when the window gains or loses
    /// the focus), so a window uncovered without a compositor gets its picture back.</summary>
    static readonly TimeSpan RepaintAtLeastEvery = TimeSpan.FromSeconds(2);

    /// <summary>In the time the frame that began at <paramref name="t0"/> leaves over, gets ready what will show: the
    /// frame's items under the cover or transparent, every sixth frame what the switched-off parts of the screen
    /// hold, and the faces of a deck in play. Answers how many pictures and texts it made ready.</summary>
    static int MakeReady(World world, DrawList list, Viewport v, long t0, Renderer renderer, TextureCache textures, ref int turn)
    {
        int made = renderer.Prepare(list, v, t0, PrepareUntilMs);
        if (++turn % 6 == 0 && Stopwatch.GetElapsedTime(t0).TotalMilliseconds < PrepareUntilMs)
            made += renderer.Prepare(world.BuildComingList(), v, t0, PrepareUntilMs, coming: true);
        return made + textures.DrawAhead(t0, PrepareUntilMs);
    }

    /// <summary>Pictures and texts about to show are made ready only while the frame is younger than this (a picture
    /// takes up to a few milliseconds), so a frame with them stays well within its 1/60 s.</summary>
    const double PrepareUntilMs = 8;

    /// <summary>Sleeps out the rest of a 1/60 s frame that began at <paramref name="start"/>.</summary>
    static void WaitOut(long start)
    {
        double left = 1000.0 / 60 - Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (left >= 1) Thread.Sleep(TimeSpan.FromMilliseconds(left));
    }

    /// <summary>Without --screen the emulated screen takes the window's shape at the start, cut to a phone shape
    /// the layout is made for, and keeps it: the game lays itself out once, so a resized or full-screen window
    /// shows the same screen, letterboxed.</summary>
    static void FollowWindow(Options o, DesktopDevice device)
    {
        if (o.ScreenGiven) return;
        (device.ScreenWidth, device.ScreenHeight) = Viewport.PhoneScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>A script's window line: "full" toggles full screen as F11 does, WxH sets the window's size.
    /// Returns null when done, else what went wrong.</summary>
    static string? Resize(string request)
    {
        if (request == ScriptParser.FullScreen) { Raylib.ToggleBorderlessWindowed(); return null; }
        if (!Options.TryParseScreen(request, out int w, out int h)) return $"'{request}' is not WIDTHxHEIGHT";
        Raylib.SetWindowSize(w, h);
        return null;
    }

    sealed class PointerState
    {
        public bool Held, Outside;
        /// <summary>Keys pressed since the last frame (from the window's queue, which keeps a press even when
        /// the release came in the same frame) and keys sent to the game as down.</summary>
        public readonly HashSet<KeyboardKey> KeysPressed = new(), KeysHeld = new();

        public void ReadKeys()
        {
            KeysPressed.Clear();
            for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) KeysPressed.Add((KeyboardKey)k);
        }
        public System.Numerics.Vector2 Last = new(float.NaN, float.NaN);
    }

    /// <summary>The mouse as a finger on the emulated screen, and the game's keys.</summary>
    static void FeedInput(Quorvale.Engine.Input input, Viewport v, PointerState p)
    {
        var m = Raylib.GetMousePosition();
        bool over = Raylib.IsCursorOnScreen() && v.Contains(m.X, m.Y);
        Quorvale.Engine.Vector2 at = v.ToScreen(m.X, m.Y);
        if (over || p.Held)
        {
            if (m != p.Last) input.PointerMove(at);
            p.Outside = false;
        }
        else if (!p.Outside)
        {
            // Off the screen: nothing is under the finger any more.
            input.PointerMove(new Quorvale.Engine.Vector2(-1e6f, -1e6f));
            p.Outside = true;
        }
        p.Last = m;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && over) { input.PointerDown(at); p.Held = true; }
        if (p.Held && (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            input.PointerUp(at);
            p.Held = false;
        }
        foreach (var (from, to) in KeyMap.Window)
        {
            if (p.KeysPressed.Contains(from) && p.KeysHeld.Add(from)) input.KeyDown(to);
            // A key let go of, however quickly: the game still saw it go down first.
            if (p.KeysHeld.Contains(from) && !Raylib.IsKeyDown(from)) { input.KeyUp(to); p.KeysHeld.Remove(from); }
        }
        // Holding Backspace in a text field keeps deleting, as on any keyboard.
        if (input.Focused != null && p.KeysHeld.Contains(KeyboardKey.Backspace) && Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            input.KeyUp(Key.Backspace);
            input.KeyDown(Key.Backspace);
        }
        // The wheel scrolls the list under the pointer, as a finger's drag would.
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && !p.Held && input.Hovered?.GetComponentInParent<ScrollRect>() is { isActiveAndEnabled: true, CanScroll: true } scroll)
        {
            try { scroll.OnDrag(new Quorvale.Engine.Vector2(0, -wheel * 60f * Canvas.ScaleFactor)); }
            catch (Exception e) { Quorvale.Engine.Debug.LogError($"Scrolling failed: {e}"); }
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 32 and <= 0xFFFF && !char.IsSurrogate((char)c) && c != 127) input.TypeChar((char)c);
    }

    static void FitToMonitor(int w, int h)
    {
        int mon = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
        if (mw <= 0 || mh <= 0) return;
        double k = Math.Min(1.0, Math.Min(mw * 0.95 / w, mh * 0.9 / h));
        if (k >= 1.0) return;
        int nw = Math.Max(120, (int)(w * k)), nh = Math.Max(160, (int)(h * k));
        Raylib.SetWindowSize(nw, nh);
        Raylib.SetWindowPosition((mw - nw) / 2, (mh - nh) / 2);
    }

    /// <summary>The picture the start screen's share button sends (the logo on the felt), made once into the
    /// data folder's assets, which the shell then reads as the packaged assets.</summary>
    /// <summary>Why no window can open here (on Linux: no X display to connect to), or null.</summary>
    static unsafe string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display (DISPLAY is not set)";
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return null; // let the window library say
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close)) return null;
        IntPtr connection = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (connection == IntPtr.Zero) return $"the display {display} does not answer";
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(connection);
        return null;
    }

    /// <summary>The game cannot run without its server: the launch picture says why until the window is closed
    /// (a scripted or timed run saves its screenshot, if asked for one, and ends at once). Exit code 1.</summary>
    /// <summary>A strip along the top of the window: texts of these scripts have no font and draw as boxes.</summary>
    static void FontWarning(string scripts, int windowWidth)
    {
        string words = "No font for " + scripts + ": some texts draw as boxes (see the log)";
        Raylib.DrawRectangle(0, 0, windowWidth, 22, new Raylib_cs.Color((byte)120, (byte)20, (byte)20, (byte)220));
        Raylib.DrawText(words, 6, 4, 14, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255));
    }

    static int ShowProblem(Options o, IReadOnlyList<ScriptCommand>? script, ArtLibrary art, TextureCache textures, string problem)
    {
        string words = problem + "\n\nClose the window, mend this and start Quorvale again.";
        bool watched = script == null && o.ScreenshotPath == null && o.After == null && !o.Bench;
        do
        {
            DrawLaunchPicture(textures, art, words, o.ScreenshotPath);
            if (!watched) break;
        } while (!Raylib.WindowShouldClose());
        return Launcher.ExitFailed;
    }

    /// <summary>The logo on the camera's dark grey, as a phone shows an app's launch picture; with a message
    /// under it when the game cannot start (and saved to <paramref name="shot"/> when given).</summary>
    static void DrawLaunchPicture(TextureCache textures, ArtLibrary? art = null, string? message = null, string? shot = null)
    {
        int ww = Math.Max(1, Raylib.GetScreenWidth()), wh = Math.Max(1, Raylib.GetScreenHeight());
        int w = Math.Max(1, Math.Min(ww, wh * 3 / 4) * 7 / 10), h = Math.Max(1, w * 180 / 520);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(26, 26, 31, 255));
        TextureRegion logo = textures.Picture("logo", w, h);
        float top = message == null ? (wh - h) / 2 : wh / 4 - h / 2;
        Raylib.DrawTexturePro(logo.Texture, logo.Source,
            new Rectangle((ww - w) / 2, top, w, h), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        if (message != null && art != null)
        {
            int boxW = Math.Max(1, Math.Min(ww, wh * 3 / 4) * 9 / 10), boxH = Math.Max(1, wh / 2);
            var image = art.Text(message, Math.Max(12, boxW / 24f), 0xFFF0F0F0, 1, boxW, boxH);
            TextureRegion text = textures.Text(image);
            float x = (ww - boxW) / 2 + image.OffsetX, y = top + h + wh / 16 + image.OffsetY;
            Raylib.DrawTexturePro(text.Texture, text.Source, new Rectangle(x, y, image.Width, image.Height),
                System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        if (shot != null && Screenshots.Save(shot, Viewport.Fit(ww, wh, ww, wh)) is { } error)
            Console.Error.WriteLine($"Screenshot {shot} not saved: {error}");
        Raylib.EndDrawing();
        textures.EndFrame();
    }

    static void WriteShareImage(ArtLibrary art, string cacheDir)
    {
        string dir = Path.Combine(cacheDir, "assets");
        Quorvale.Platform.Shell.ShellPlatform.AssetsFolder = dir;
        string file = Path.Combine(dir, Quorvale.Game.StartMng.ShareImageName);
        if (File.Exists(file)) return;
        try
        {
            Directory.CreateDirectory(dir);
            using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(1200, 630));
            using (var felt = SkiaSharp.SKImage.FromBitmap(art.Picture("ui/felt", 1200, 630)))
                surface.Canvas.DrawImage(felt, 0, 0, SkiaSharp.SKSamplingOptions.Default, null);
            using (var logo = SkiaSharp.SKImage.FromBitmap(art.Picture("logo", 900, 312)))
                surface.Canvas.DrawImage(logo, 150, 159, SkiaSharp.SKSamplingOptions.Default, null);
            using var jpeg = surface.Snapshot().Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90);
            using var stream = File.Create(file);
            jpeg.SaveTo(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("share picture not written: " + e.Message);
        }
    }

    static unsafe void SetIcon(ArtLibrary art)
    {
        SkiaSharp.SKBitmap bmp = art.Picture(AppIcon.Key, 64, 64);
        var image = new Raylib_cs.Image { Data = (void*)bmp.GetPixels(), Width = bmp.Width, Height = bmp.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetWindowIcon(image);
    }

    /// <summary>Notes a frame after the first second that did work a first use does: uploaded a texture, drew a
    /// picture or shaped a text, or waited for the compiler.</summary>
    static void FirstUse(FrameStats stats, double atSeconds, FrameCosts now, FrameCosts before, bool painted)
    {
        if (atSeconds < 1 || !now.FirstUseSince(before)) return;
        stats.FirstUse(atSeconds, (painted ? "" : "not painted, ") + now.Since(before), now.Uploads - before.Uploads,
            now.Pictures - before.Pictures, now.Texts - before.Texts, now.Methods - before.Methods, (now.JitTime - before.JitTime).TotalMilliseconds);
    }

    /// <summary>Counters a slow frame is told by: texture uploads, pictures drawn and texts shaped, garbage collections
    /// and methods compiled on the frame's own thread (the runtime's background recompiles stop no frame).</summary>
    readonly record struct FrameCosts(int Uploads, int TextUploads, int Pictures, int Texts, int Gen0, int Gen1, int Gen2, long Methods, TimeSpan JitTime)
    {
        public static FrameCosts Now(TextureCache t, ArtLibrary art) => new(t.Uploads, t.TextUploads, art.PicturesDrawn, art.TextsShaped,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), System.Runtime.JitInfo.GetCompilationTime(currentThread: true));

        public bool FirstUseSince(FrameCosts b) => Uploads != b.Uploads || Pictures != b.Pictures || Texts != b.Texts || Methods != b.Methods;

        public string Since(FrameCosts b) =>
            $"{Uploads - b.Uploads} uploads ({TextUploads - b.TextUploads} of text), {Pictures - b.Pictures} pictures drawn, {Texts - b.Texts} texts shaped, " +
            $"collections {Gen0 - b.Gen0}/{Gen1 - b.Gen1}/{Gen2 - b.Gen2}, " +
            $"{Methods - b.Methods} methods compiled ({(JitTime - b.JitTime).TotalMilliseconds:0.0} ms of compiling)";
    }
}
