using System.Diagnostics;
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Loop;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Rendering.Backend;
using PodiumDash.Engine.UI;
using Raylib_cs;
using RlTraceLogLevel = Raylib_cs.TraceLogLevel;

namespace PodiumDash.Engine.Window;

/// <summary>
/// The desktop host: a raylib window, real time, mouse and keyboard input, and the 3D view and UI drawn every
/// frame. The same scenes run here and under <see cref="HeadlessHost"/>.
/// <list type="bullet">
/// <item>Esc pauses and resumes: game time stops, a paused overlay shows, the pause call-ins are raised.</item>
/// <item>Minimising pauses (call-ins raised, game keeps ticking, nothing is drawn); losing focus raises the focus call-ins.</item>
/// <item>Closing the window raises the quit call-ins and ends <see cref="Run()"/>.</item>
/// <item>F11 switches full screen (a borderless window covering the monitor, so the drawable size, the UI and
/// screenshots always follow the real size).</item>
/// </list>
/// Keys are read from the window library's press queue, so a tap shorter than a frame (Esc, F11, any other key) is
/// never lost.
/// The window opens in the constructor, so meshes and textures can be used straight away; <see cref="Run()"/> runs
/// the loop until the window closes, a quit is requested or the frame budget of the options is spent.
/// </summary>
public sealed unsafe class WindowHost : EngineHost
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static bool _windowOpen;

    // More presses than this between two frames are dropped (the window library's own queue holds 16).
    private const int KeyQueueSize = 32;

    private readonly Action _render;
    private readonly Action _poll;
    private readonly SceneRenderer _renderer = new();
    private DebugUi.ImGuiOverlay? _debugOverlay;
    private readonly UiPainter _painter = new();
    private readonly Stopwatch _clock = new();
    private readonly InputState _input;
    private readonly IWindowDevices _devices;
    private readonly int[] _keysPressed = new int[KeyQueueSize];
    private int _keysPressedCount;
    private bool _fullscreen;
    private int _windowedWidth;
    private int _windowedHeight;
    private bool _escPaused;
    private bool _pointerWasDown;
    private Vector2 _lastMousePosition = new(float.NaN);
    private bool _disposed;
    private bool _screenshotDone;
    private bool _minimised;
    private long _framesRun;
    private bool _firstFrameDrawn;
    private float _pixelScaleX = 1f;
    private float _pixelScaleY = 1f;
    private bool _captureRequested;
    private string? _capturePath;

    /// <summary>Opens the window described by <paramref name="options"/>.</summary>
    /// <exception cref="InvalidOperationException">Another window host is open.</exception>
    /// <exception cref="WindowUnavailableException">The window could not be created (no display or no graphics context).</exception>
    public WindowHost(WindowOptions options)
        : base(options?.Seed ?? 0)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_windowOpen)
        {
            throw new InvalidOperationException("Only one window host can be open at a time.");
        }

        Options = options;
        _devices = options.Devices ?? new RaylibWindowDevices();
        if (DisplayProbe.WhyNoDisplay() is { } noDisplay)
        {
            throw new WindowUnavailableException($"The window could not be opened: {noDisplay}.");
        }

        Raylib.SetTraceLogLevel(RlTraceLogLevel.Warning);
        NativeLog.Install();

        // The glyphs rasterise on a worker while the window and its graphics context are made.
        Fonts.Prepare();
        var flags = (ConfigFlags)0;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (options.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.HighDpi && !OperatingSystem.IsLinux())
        {
            // On X11 the framebuffer already has the window's pixel size; the flag only changes coordinate scaling.
            flags |= ConfigFlags.HighDpiWindow;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(System.Math.Max(64, options.Width), System.Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException("The window could not be opened: the display gave no graphics context.");
        }

        _windowOpen = true;
        NativeBinding.StartBinding();
        options.Icon?.Apply();
        _ = NativeLibraryPin.PinLoadedLibraries();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        FitOnMonitor();
        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
        if (options.Fullscreen)
        {
            ApplyFullscreen(true);
        }

        Raylib.SetTargetFPS(System.Math.Max(0, options.TargetFps));
        if (options.Audio)
        {
            AudioOutput.TryOpen(this);
            _ = NativeLibraryPin.PinLoadedLibraries();
        }

        GpuCache.Available = true;
        Fonts.Load();
        _renderer.Initialize();
        UpdateScreen();

        _input = Input.For(this);
        _render = RenderFrameNow;
        _poll = PollDevices;
        Systems.Add(LoopPhase.FrameStart, _poll, Input.LatchOrder - 100);
        Systems.Add(LoopPhase.Render, _render, 1000);
    }

    /// <summary>The options the window was opened with.</summary>
    public WindowOptions Options { get; }

    /// <summary>True while the window covers the monitor (F11, <see cref="SetFullscreen"/>).</summary>
    public bool IsFullscreen => _fullscreen;

    /// <summary>The window's size outside full screen, in window units (what a resize by the player last made it).</summary>
    public (int Width, int Height) WindowedSize => (_windowedWidth, _windowedHeight);

    /// <summary>Raised when the player resized the window or full screen was switched, after the screen was updated.</summary>
    public event Action? WindowStateChanged;

    /// <summary>True while Esc has paused the game.</summary>
    public bool IsGamePaused => _escPaused;

    /// <summary>The most recent screenshot taken by the options' schedule or <see cref="Capture"/>.</summary>
    public CapturedFrame? LastCapture { get; private set; }

    /// <summary>Wall-clock length of the last frame in seconds.</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>CPU time of the last frame's 3D drawing calls, in milliseconds.</summary>
    public double SceneMilliseconds { get; private set; }

    /// <summary>CPU time of the last frame's shadow pass, in milliseconds (part of <see cref="SceneMilliseconds"/>).</summary>
    public double ShadowMilliseconds => _renderer.ShadowMilliseconds;

    /// <summary>CPU time of the last frame's UI drawing calls, in milliseconds.</summary>
    public double UiMilliseconds { get; private set; }

    /// <summary>Time spent presenting the last frame (batch flush, rasterising, swap, frame-rate wait), in milliseconds.</summary>
    public double PresentMilliseconds { get; private set; }

    /// <summary>Mesh draw calls of the last drawn frame (shadow and camera passes).</summary>
    public int LastMeshDrawCalls => _renderer.MeshDrawCalls;

    /// <summary>Raised after each frame has been presented, with its wall-clock length in seconds.</summary>
    public event Action<double>? FrameCompleted;

    /// <summary>Opens a window, lets <paramref name="setup"/> build the scene, runs until the end and returns the exit code.</summary>
    public static int Run(WindowOptions options, Action<WindowHost>? setup = null)
    {
        using var host = new WindowHost(options);
        setup?.Invoke(host);
        return host.Run();
    }

    /// <summary>The developer overlay, once <see cref="EnableDebugOverlay"/> has made it.</summary>
    public DebugUi.ImGuiOverlay? DebugOverlay => _debugOverlay;

    /// <summary>
    /// Makes the developer overlay (hidden until its toggle key, F12, is pressed) and returns it; null, with
    /// <paramref name="problem"/> saying why in one line, when ImGui's native library is missing.
    /// </summary>
    public DebugUi.ImGuiOverlay? EnableDebugOverlay(out string? problem)
    {
        problem = null;
        return _debugOverlay ??= DebugUi.ImGuiOverlay.TryCreate(out problem);
    }

    /// <summary>Changes the frame-rate cap at run time (0 uncapped).</summary>
    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(System.Math.Max(0, fps));

    /// <summary>Switches full screen on or off as F11 does.</summary>
    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen != _fullscreen)
        {
            ApplyFullscreen(fullscreen);
            WindowStateChanged?.Invoke();
        }
    }

    /// <summary>Pauses or resumes the game as Esc does.</summary>
    public void SetGamePaused(bool paused)
    {
        if (_escPaused == paused)
        {
            return;
        }

        _escPaused = paused;
        if (paused)
        {
            _input.ReleaseAll();
        }

        SetPaused(_escPaused || _minimised);
    }

    /// <summary>
    /// Asks for a copy of the next drawn frame, saved to <paramref name="path"/> (PNG) when given. The copy lands in
    /// <see cref="LastCapture"/> at the end of that frame.
    /// </summary>
    public void Capture(string? path = null)
    {
        _captureRequested = true;
        _capturePath = path;
    }

    /// <summary>Runs frames until the window closes, a quit is requested or the options' frame budget is spent.</summary>
    /// <returns>The exit code.</returns>
    public int Run()
    {
        _clock.Restart();
        var last = _clock.Elapsed.TotalSeconds;
        while (!IsQuitRequested)
        {
            if (Raylib.WindowShouldClose())
            {
                break;
            }

            var now = _clock.Elapsed.TotalSeconds;
            var wall = now - last;
            last = now;
            LastFrameSeconds = wall;
            var delta = Options.FixedFrameTime ?? wall;
            RunFrame(_escPaused ? 0.0 : delta);
            _framesRun++;
            FrameCompleted?.Invoke(wall);
            if (Options.Frames is { } frames && _framesRun >= frames)
            {
                RequestQuit(0);
            }
        }

        RaiseQuit();
        return ExitCode;
    }

    protected override void Dispose(bool disposing)
    {
        if (!_disposed)
        {
            _disposed = true;
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                // The window library keeps its window flags across windows of one process: a window closed in full
                // screen would make the next one believe it is already there.
                Raylib.ToggleBorderlessWindowed();
            }

            Systems.Remove(LoopPhase.Render, _render);
            Systems.Remove(LoopPhase.FrameStart, _poll);
            _renderer.Dispose();
            _debugOverlay?.Dispose();
            _debugOverlay = null;
            Fonts.Unload();
            GpuCache.ReleaseAll();
            AudioOutput.Close();
            Raylib.CloseWindow();
            _windowOpen = false;
        }

        base.Dispose(disposing);
    }

    private static void FitOnMonitor()
    {
        // A size kept from a larger monitor (or asked for on a small one) is shrunk to fit, keeping its shape.
        var monitor = Raylib.GetCurrentMonitor();
        var monitorWidth = Raylib.GetMonitorWidth(monitor);
        var monitorHeight = Raylib.GetMonitorHeight(monitor);
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (monitorWidth <= 0 || monitorHeight <= 0 || (width <= monitorWidth && height <= monitorHeight))
        {
            return;
        }

        var scale = MathF.Min((float)monitorWidth / width, (float)monitorHeight / height);
        Raylib.SetWindowSize(System.Math.Max(180, (int)(width * scale)), System.Math.Max(320, (int)(height * scale)));
    }

    private void ApplyFullscreen(bool fullscreen)
    {
        // A borderless window the size of the monitor rather than a video-mode switch: the window library keeps its
        // screen size at the old window's in exclusive full screen, which left the UI and screenshots at 540×960.
        if (fullscreen)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
        }

        if (fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        _fullscreen = fullscreen;
        UpdateScreen();
    }

    private void UpdateScreen()
    {
        var renderWidth = Raylib.GetRenderWidth();
        var renderHeight = Raylib.GetRenderHeight();
        var screenWidth = System.Math.Max(1, Raylib.GetScreenWidth());
        var screenHeight = System.Math.Max(1, Raylib.GetScreenHeight());
        _pixelScaleX = (float)renderWidth / screenWidth;
        _pixelScaleY = (float)renderHeight / screenHeight;

        Screen.Configure(renderWidth, renderHeight, MeasureDpi());
    }

    /// <summary>The drawable's width in the units the 2D drawing calls take.</summary>
    private float DrawWidth => Screen.Width / _pixelScaleX;

    /// <summary>The drawable's height in the units the 2D drawing calls take.</summary>
    private float DrawHeight => Screen.Height / _pixelScaleY;

    private static float MeasureDpi()
    {
        // Monitor pixels over its physical size; else 96 times the desktop's content scale.
        var monitor = Raylib.GetCurrentMonitor();
        var millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        var pixels = Raylib.GetMonitorWidth(monitor);
        if (millimetres > 0 && pixels > 0)
        {
            var dpi = pixels / (millimetres / 25.4f);
            if (dpi is >= 50f and <= 800f)
            {
                return dpi;
            }
        }

        var scale = Raylib.GetWindowScaleDPI();
        return PodiumDash.Engine.Window.Screen.DefaultDpi * (scale.X > 0f ? scale.X : 1f);
    }

    private void PollDevices()
    {
        if (Raylib.IsWindowResized() || Screen.Width != Raylib.GetRenderWidth() || Screen.Height != Raylib.GetRenderHeight())
        {
            UpdateScreen();
            if (!_fullscreen && (_windowedWidth != Raylib.GetScreenWidth() || _windowedHeight != Raylib.GetScreenHeight()))
            {
                _windowedWidth = Raylib.GetScreenWidth();
                _windowedHeight = Raylib.GetScreenHeight();
                WindowStateChanged?.Invoke();
            }
        }

        var focused = (bool)Raylib.IsWindowFocused();
        if (!focused && IsFocused)
        {
            _input.ReleaseAll();
        }

        SetFocused(focused);
        _minimised = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
        SetPaused(_escPaused || _minimised);

        // Every press since the last frame, in order, even those already released again.
        _keysPressedCount = 0;
        for (var code = _devices.NextKeyPressed(); code != 0; code = _devices.NextKeyPressed())
        {
            if (_keysPressedCount < _keysPressed.Length)
            {
                _keysPressed[_keysPressedCount++] = code;
            }
        }

        var escapes = 0;
        for (var i = 0; i < _keysPressedCount; i++)
        {
            if (_keysPressed[i] == (int)Key.F11)
            {
                SetFullscreen(!_fullscreen);
            }
            else if (_debugOverlay is { } overlay && _keysPressed[i] == (int)overlay.ToggleKey)
            {
                overlay.Visible = !overlay.Visible;
            }
            else if (_keysPressed[i] == (int)Key.Escape)
            {
                escapes++;
            }
        }

        var pointerDown = _devices.IsPointerDown();
        var mouse = _devices.MousePosition();
        var position = new Vector2(mouse.X * _pixelScaleX, Screen.Height - (mouse.Y * _pixelScaleY));
        var overlayKeys = false;
        if (_debugOverlay is { Visible: true } debug)
        {
            debug.FeedInput(mouse, pointerDown, Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.GetMouseWheelMoveV());
            overlayKeys = debug.WantsKeyboard;
            if (debug.WantsPointer)
            {
                // Over the overlay's windows the game sees no press (a press it already had is released).
                pointerDown = false;
                position = _lastMousePosition;
            }
        }
        if (_escPaused)
        {
            // Esc or a click anywhere on the paused overlay resumes; the click itself goes nowhere.
            if (escapes % 2 == 1 || (_pointerWasDown && !pointerDown))
            {
                SetGamePaused(false);
            }

            _pointerWasDown = pointerDown;
            return;
        }

        if (escapes % 2 == 1)
        {
            SetGamePaused(true);
            _pointerWasDown = pointerDown;
            return;
        }

        // Only a real move is forwarded: repeating a still mouse's position every frame would drag an injected
        // pointer (the autopilot's thumb) back to wherever the mouse happens to rest.
        if (position != _lastMousePosition || pointerDown != _pointerWasDown)
        {
            _input.MovePointer(position);
            _lastMousePosition = position;
        }

        if (pointerDown && !_pointerWasDown)
        {
            _input.PressPointer(position);
        }
        else if (!pointerDown && _pointerWasDown)
        {
            _input.ReleasePointer(position);
        }

        _pointerWasDown = pointerDown;
        var wheel = _devices.WheelMove();
        if (wheel != 0f && !(_debugOverlay is { Visible: true, WantsPointer: true }))
        {
            _input.Scroll(wheel);
        }

        if (!overlayKeys)
        {
            PollKeys();
        }
    }

    private void PollKeys()
    {
        // Held state from the device, plus the press queue so a tap shorter than a frame is not lost.
        foreach (var key in AllKeys)
        {
            if (key is Key.Escape or Key.F11)
            {
                continue;
            }

            if (_devices.IsKeyDown((int)key))
            {
                _input.PressKey(key);
            }
            else if (_input.IsKeyDown(key))
            {
                _input.ReleaseKey(key);
            }
        }

        for (var i = 0; i < _keysPressedCount; i++)
        {
            var code = _keysPressed[i];
            if (code is (int)Key.Escape or (int)Key.F11 or <= 0)
            {
                continue;
            }

            // Pressed and already up again: the next frame sees the press and the release.
            if (!_devices.IsKeyDown(code))
            {
                _input.TapKey((Key)code);
            }
        }
    }

    private void RenderFrameNow()
    {
        if (_minimised)
        {
            // Nothing to show; keep the window's events flowing and do not spin.
            Raylib.PollInputEvents();
            Raylib.WaitTime(1.0 / 30.0);
            return;
        }

        var t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        _renderer.RenderFrame(Scene, Screen.Width, Screen.Height, (int)MathF.Round(DrawWidth), (int)MathF.Round(DrawHeight));
        var t1 = Stopwatch.GetTimestamp();
        _painter.BeginFrame(1f / _pixelScaleX, 1f / _pixelScaleY);
        UiSystem.For(this).Draw(_painter);
        var t2 = Stopwatch.GetTimestamp();
        SceneMilliseconds = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        UiMilliseconds = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        if (_escPaused)
        {
            DrawPausedOverlay();
        }

        if (_debugOverlay is { Visible: true } overlay)
        {
            overlay.Draw(DrawWidth, DrawHeight, new Vector2(_pixelScaleX, _pixelScaleY), (float)LastFrameSeconds);
        }

        MaybeCapture();
        var t3 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        PresentMilliseconds = Stopwatch.GetElapsedTime(t3).TotalMilliseconds;
        if (!_firstFrameDrawn)
        {
            _firstFrameDrawn = true;
            if (Options.LogStartupTime)
            {
                LogFirstFrame();
            }
        }
    }

    /// <summary>How long the start took, for developers and the release benchmark (which reads the wall-clock stamp).</summary>
    private static void LogFirstFrame()
    {
        var now = DateTimeOffset.UtcNow;
        var sinceStart = now.UtcDateTime - Process.GetCurrentProcess().StartTime.ToUniversalTime();
        EngineLog.Info(string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"first frame drawn {sinceStart.TotalMilliseconds:0} ms after the process started (unix_ms={now.ToUnixTimeMilliseconds()})"));
    }

    private void DrawPausedOverlay()
    {
        // Sized for the whole drawable, whatever its shape: a landscape screen sizes the words by its height.
        var w = DrawWidth;
        var h = DrawHeight;
        Raylib.DrawRectangleRec(new Rectangle(0, 0, w, h), new Color(10, 20, 40, 150));
        var title = "PAUSED";
        var basis = MathF.Min(w, h * 9f / 16f);
        var size = System.Math.Max(24f, basis * 0.12f);
        var measured = TextDraw.Measure(Fonts.Bold, title, size);
        TextDraw.Draw(Fonts.Bold, title, new Vector2((w - measured.X) * 0.5f, (h * 0.42f) - (measured.Y * 0.5f)), size, Color.White);
        var hint = "Press Esc or click to resume";
        var hintSize = System.Math.Max(12f, basis * 0.045f);
        var hintMeasured = TextDraw.Measure(Fonts.Regular, hint, hintSize);
        TextDraw.Draw(Fonts.Regular, hint, new Vector2((w - hintMeasured.X) * 0.5f, (h * 0.42f) + measured.Y * 0.6f), hintSize, new Color(230, 240, 255, 230));
    }

    private void MaybeCapture()
    {
        var scheduled = !_screenshotDone && Options.ScreenshotPath is not null && Clock.FrameTime >= Options.ScreenshotAt - 1e-9;
        if (!scheduled && !_captureRequested)
        {
            return;
        }

        // The framebuffer itself, at its real size: the window library's own screen copy is sized by its idea of the
        // screen, which lags behind full screen.
        Rlgl.DrawRenderBatchActive();
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        var pixels = Rlgl.ReadScreenPixels(width, height);
        var saved = true;
        var path = scheduled ? Options.ScreenshotPath : _capturePath;
        try
        {
            var bytes = new byte[width * height * 4];
            new ReadOnlySpan<byte>(pixels, bytes.Length).CopyTo(bytes);
            LastCapture = new CapturedFrame(width, height, bytes, Clock.FrameTime, Clock.FrameCount);
            if (path is not null)
            {
                var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                saved = SaveImage(image, Path.GetFullPath(path));
            }
        }
        finally
        {
            Raylib.MemFree(pixels);
        }

        if (scheduled)
        {
            _screenshotDone = true;
            if (!saved)
            {
                // The screenshot was the point of the run: end it, and say so in the exit code.
                RequestQuit(1);
            }
            else if (Options.Frames is null)
            {
                RequestQuit(0);
            }
        }

        _captureRequested = false;
        _capturePath = null;
    }

    private static bool SaveImage(Image image, string full)
    {
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The screenshot could not be saved to '{full}': its folder cannot be created ({ex.Message}).");
            return false;
        }

        if (Raylib.ExportImage(image, full))
        {
            EngineLog.Info($"Screenshot saved to {full}.");
            return true;
        }

        EngineLog.Error($"The screenshot could not be saved to '{full}': the file cannot be written.");
        return false;
    }
}
