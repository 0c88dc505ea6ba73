using System.Diagnostics;
using Raylib_cs;
using SideBrawl.Engine;
using SideBrawl.Engine.Audio;
using SideBrawl.Engine.Interface;
using SideBrawl.Engine.Physics;
using SideBrawl.Engine.Rendering;
using SideBrawl.Host.Rendering;

namespace SideBrawl.Host;

/// <summary>
/// The windowed run: a resizable Raylib window, the fixed-rate loop around <see cref="Session.StepFrame"/>,
/// the 3D view, the interface and overlay on top, sound, hot keys, and the screenshot.
/// </summary>
public static class WindowHost
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const string Title = "SideBrawl";

    public static int Run(Session session, Settings settings, DataPaths paths, ScreenNotices notices, AudioOutput? audio, Func<bool> stop)
    {
        var options = session.Options;
        var world = session.World;
        var log = world.Log;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // A run with a frame budget is a measurement: drawing is paced by the loop, not by the display.
        if (options.Frames is null) flags |= ConfigFlags.VSyncHint;
        NativeHeap.KeepDriverBlocks();
        if (!OpenWindow(flags, settings.msaa, log))
        {
            Console.Error.WriteLine($"{Program.Name}: cannot open a window (no usable display or OpenGL 3.3); try xvfb-run -a, or add --headless");
            return App.ExitFailure;
        }
        session.Startup.Mark("window");

        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);   // Esc is pause/back
            Raylib.SetWindowMinSize(320, 180);

            var bindings = ControlBindings.From(settings.bindings.keys, settings.bindings.pad, m => log.Warn(m));
            var input = new RaylibInput(bindings);
            var store = new HostSettingsStore(settings, paths.SettingsFile, log, world.GetSystem<AudioSystem>());
            store.BindingsChanged += b => input.Mapper.Bindings = b;
            world.Settings = store;
            var overlay = new DebugOverlay();
            using var renderer = new Renderer();
            using var fonts = OpenFonts(options.Font, settings.fontPath, log);
            var ui = world.GetSystem<UiSystem>();
            if (ui is not null) ui.TextMeasurer = new FontTextMeasurer(fonts);
            var uiRenderer = new UiRenderer(fonts);
            // Lay the first screen out now, so the glyphs it needs are rasterised before the first frame.
            if (ui is not null) { ui.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()); ui.Layout(); }
            var wireframes = new PhysicsWireframes(world.GetSystem<PhysicsSystem>());
            renderer.DrawExtras3D = _ => { if (overlay.Visible) wireframes.Draw(); };
            var stepper = new FrameStepper();
            var registry = world.GetSystem<RenderRegistry>();
            var mixer = world.GetSystem<AudioSystem>();
            MixRenderer? mix = mixer is null ? null : mixer.Render;
            session.Startup.Mark("fontsAndAudio");

            bool screenshotTaken = false;
            long last = Stopwatch.GetTimestamp();
            long started = last;
            while (!stop())
            {
                if (Raylib.WindowShouldClose()) break;
                // While a rebind waits, keys go to it and the game sees no controls, not even the key that ends it.
                bool swallowControls = store.Rebinding is not null;
                if (swallowControls)
                    for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) store.KeyPressed((KeyboardKey)key);
                HotKeys(overlay, store);
                ApplyWindowMode(store);
                store.GamepadConnected = AnyGamepad();

                long now = Stopwatch.GetTimestamp();
                double seconds = (now - started) / (double)Stopwatch.Frequency;
                input.Sample(seconds);
                int due = stepper.Advance((now - last) / (double)Stopwatch.Frequency);
                last = now;

                SetAspect(registry);
                ui?.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                float simMs = 0;
                for (int i = 0; i < due && !session.Finished; i++)
                {
                    if (i == 0) input.Fill(world.Input, swallowControls);
                    else world.Input.ContinueIntoNextFrame();
                    long t0 = Stopwatch.GetTimestamp();
                    session.StepFrame();
                    simMs += (float)RunStats.Ms(Stopwatch.GetTimestamp() - t0);
                }

                audio?.Pump(mix);

                bool finishing = session.Finished;
                if (due == 0 && !finishing && !Raylib.IsWindowResized())
                {
                    // Nothing new to show: wait for the next frame instead of drawing the same picture.
                    Raylib.PollInputEvents();
                    Wait(stepper.UntilNextFrame);
                    continue;
                }

                long alloc0 = GC.GetAllocatedBytesForCurrentThread();
                long d0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                renderer.DrawWorld(world);
                long u0 = Stopwatch.GetTimestamp();
                if (ui is not null) uiRenderer.Draw(ui);
                long u1 = Stopwatch.GetTimestamp();
                overlay.Draw(world, renderer.DrawnPrimitives);
                notices.Draw(fonts, world.Device.IsKorean, seconds, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (finishing && options.Screenshot is { } file) screenshotTaken = Screenshot(file);
                Raylib.EndDrawing();
                long d1 = Stopwatch.GetTimestamp();
                session.Stats.AddDraw(d1 - d0, GC.GetAllocatedBytesForCurrentThread() - alloc0, u1 - u0, renderer.DrawnTriangles);
                overlay.Measure(simMs, (float)RunStats.Ms(d1 - d0));
                if (session.Startup.FirstFrame() && audio is not null) session.Sounds?.SynthesizeInBackground();   // the rest, before later scenes ask

                if (finishing) break;
            }

            // Closed early: draw the state once more so the screenshot is of the last picture.
            if (options.Screenshot is { } shot && !screenshotTaken)
            {
                Raylib.BeginDrawing();
                renderer.DrawWorld(world);
                if (ui is not null) uiRenderer.Draw(ui);
                overlay.Draw(world, renderer.DrawnPrimitives);
                notices.Draw(fonts, world.Device.IsKorean, (Stopwatch.GetTimestamp() - started) / (double)Stopwatch.Frequency,
                    Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                screenshotTaken = Screenshot(shot);
                Raylib.EndDrawing();
            }
            return options.Screenshot is not null && !screenshotTaken ? App.ExitFailure : App.ExitOk;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The interface font, with one warning of our own when the one named or found cannot serve: a font that
    /// does not load gives way to the installed Hangul font, and only with none does the notice say what to install.
    /// </summary>
    static FontAtlas OpenFonts(string? flag, string? setting, Log log)
    {
        var choice = FontFinder.Find(flag, setting);
        var fonts = new FontAtlas(choice.Path);
        var problem = choice.Problem;
        if (fonts.Problem is { } failed)
        {
            fonts.Dispose();
            choice = FontFinder.Find(null, null, exclude: choice.Path);
            fonts = new FontAtlas(choice.Path);
            problem = choice.Path is not null && fonts.HasTrueType ? $"{failed}; using {choice.Path} instead" : $"{failed}, and {choice.Problem ?? fonts.Problem}";
        }
        if (problem is null) log.Debug($"interface font {choice.Path} ({choice.Source})");
        else if (fonts.HasTrueType && choice.Hangul)
            log.Notice("지정한 글꼴을 쓸 수 없어 설치된 한글 글꼴을 씁니다", "The chosen font cannot be used; using the installed Hangul font", problem);
        else
        {
            // Without a Hangul font a Korean line would show as boxes, so this one is in English either way.
            const string noHangul = "No Hangul font: Korean text needs one (install fonts-nanum, or see the log)";
            log.Notice(noHangul, noHangul, problem);
        }
        return fonts;
    }

    /// <summary>
    /// Multisampling is chosen when the window is made, and whether the renderer is a software one is known only
    /// once it is: "auto" opens hidden without it, asks, and opens again with it on a graphics card.
    /// </summary>
    static bool OpenWindow(ConfigFlags flags, string msaa, Log log)
    {
        if (msaa == "on") flags |= ConfigFlags.Msaa4xHint;
        bool probe = msaa == "auto";
        Raylib.SetConfigFlags(probe ? flags | ConfigFlags.HiddenWindow : flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady()) return false;
        if (!probe) return true;
        var renderer = GlRenderer.Name();
        if (GlRenderer.IsSoftware(renderer))
        {
            log.Info($"software renderer ({renderer}): drawing without multisampling");
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            return true;
        }
        Raylib.CloseWindow();
        Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        return Raylib.IsWindowReady();
    }

    static void SetAspect(RenderRegistry? registry)
    {
        if (registry is null) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        float aspect = w / (float)h;
        foreach (var c in registry.Cameras) c.aspect = aspect;
    }

    static void HotKeys(DebugOverlay overlay, HostSettingsStore store)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay.Visible = !overlay.Visible;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            store.Fullscreen = !store.Fullscreen;
    }

    /// <summary>The settings say what the window should be; the hot key and the settings panel both only change the setting.</summary>
    static void ApplyWindowMode(HostSettingsStore store)
    {
        if (store.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }

    static bool AnyGamepad()
    {
        for (int pad = 0; pad < ControlMapper.MaxPads; pad++)
            if (Raylib.IsGamepadAvailable(pad)) return true;
        return false;
    }

    static void Wait(double seconds)
    {
        if (seconds > 0.002) Thread.Sleep(TimeSpan.FromSeconds(seconds - 0.001));
        else Thread.Yield();
    }

    /// <summary>The frame being drawn, at window size, as PNG. Call before EndDrawing.</summary>
    static bool Screenshot(string file)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Raylib.ExportImage(image, full)) return true;
            Console.Error.WriteLine($"{Program.Name}: cannot write the screenshot {file}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{Program.Name}: cannot write the screenshot {file}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
