using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Brimlow.Engine;

/// <summary>
/// The desktop window: a resizable portrait MonoGame DesktopGL window running the engine loop at the target
/// frame rate and drawing the scenes with one sprite batch. Between frames it sleeps until SDL has an event or
/// the next frame is due, and reads the input that came in at once, so a press is judged (and heard) when it
/// comes rather than at the next frame.
/// </summary>
public sealed class WindowHost : Game
{
    readonly GraphicsDeviceManager _graphics;
    readonly Settings _settings;
    readonly Action _onStart;
    SpriteRenderer? _renderer;
    MouseState _lastMouse;
    bool _buttonEvents;
    int _frames;
    readonly System.Diagnostics.Stopwatch _clock = new();
    double _lastTime;
    /// <summary>
    /// A single slot: a request made before the next draw replaces the one waiting, whose async
    /// caller then gets false unless both name the same path.
    /// </summary>
    string? _pendingCapture;
    bool _started;

    /// <summary>Screenshot requests of the running window (file paths); taken after the next draw.</summary>
    internal static WindowHost? Instance { get; private set; }

    /// <summary>
    /// Opens the window, runs the frame loop until it closes and releases the window. The game starts the window
    /// here rather than through MonoGame's own members, which it does not see.
    /// </summary>
    public static void Run(Settings settings, Action onStart)
    {
        using var host = new WindowHost(settings, onStart);
        host.Run();
    }

    WindowHost(Settings settings, Action onStart)
    {
        _settings = settings;
        _onStart = onStart;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = settings.WindowWidth,
            PreferredBackBufferHeight = settings.WindowHeight,
            SynchronizeWithVerticalRetrace = false,
        };
        // The loop paces its own frames (Update returns at once until one is due); MonoGame's fixed step would spin
        // on its clock between them without reading any event.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Brimlow";
        Instance = this;
    }

    protected override void Initialize()
    {
        base.Initialize();
        EngineLoop.Initialize(_settings, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        Time.Live = true;
        Window.ClientSizeChanged += (_, _) =>
        {
            var b = Window.ClientBounds;
            if (b.Width > 0 && b.Height > 0) EngineLoop.Resize(b.Width, b.Height);
        };
        // SDL stamps its events when it pumps them, as these handlers run: the time now is the event's own.
        Window.KeyDown += (_, e) => { if (Map(e.Key) is var k and not Key.None) Input.KeyDown(k, Time.RealtimeNow); };
        Window.KeyUp += (_, e) => { if (Map(e.Key) is var k and not Key.None) Input.KeyUp(k, Time.RealtimeNow); };
        Window.TextInput += (_, e) => { if (!char.IsControl(e.Character)) Input.Text(e.Character); };
        Activated += (_, _) => Application.SetFocused(true);
        Deactivated += (_, _) => Application.SetFocused(false);
        Application.Quitting += Exit;
        // Button presses come as SDL events, so a click shorter than a frame is still a click; without the
        // event watch the button state is polled once a frame.
        _buttonEvents = SdlMouseButtons.Install(() => IsActive);
        if (SdlEvents.Install()) Input.Wake = SdlEvents.Wake;
        _renderer = new SpriteRenderer(GraphicsDevice);
        ScreenCapture.Backend = path => _pendingCapture = path;
        Haptics.Rumble = strength =>
        {
            try
            {
                if (!GamePad.GetCapabilities(PlayerIndex.One).HasLeftVibrationMotor) return false;
                return strength <= 0 || GamePad.SetVibration(PlayerIndex.One, strength, strength);
            }
            catch (Exception) { return false; }
        };
        // SDL keeps the display awake for as long as it has a window; leave that to the system until a scene asks.
        Screen.SleepBackend = ScreenSaver.KeepAwake;
        ScreenSaver.KeepAwake(Screen.sleepTimeout == SleepTimeout.NeverSleep);
        _clock.Start();
    }

    // A frame this close to its time runs now: SDL waits in whole milliseconds.
    const double EarlyEnough = 0.001;
    double _nextFrameAt;

    protected override void Update(GameTime gameTime)
    {
        if (!_started)
        {
            _started = true;
            _onStart();
        }
        PollMouse();
        PollTouch();
        double now = _clock.Elapsed.TotalSeconds;
        if (_frames > 0 && _nextFrameAt - now >= EarlyEnough)
        {
            // Between frames: what came in is read now, then the thread sleeps until SDL has more or the frame is due.
            Input.ReadNow();
            SdlEvents.Wait((int)((_nextFrameAt - _clock.Elapsed.TotalSeconds) * 1000));
            SuppressDraw();
            return;
        }
        double period = 1.0 / Math.Max(1, Application.TargetFrameRate);
        _nextFrameAt += period;
        if (_nextFrameAt <= now) _nextFrameAt = now + period; // late: start the count again rather than catch up
        PollMinimised();
        if (_frames > 0) NoteLongFrame(now - _lastTime);
        EngineLoop.Frame(_frames == 0 ? 1.0 / 61 : now - _lastTime);
        Haptics.Tick();
        _lastTime = now;
        _frames++;
        base.Update(gameTime);
        bool framesDone = _settings.Frames is int f && _frames >= f;
        bool timeDone = _settings.Seconds is double s && now >= s;
        if (framesDone || timeDone)
        {
            if (_settings.Screenshot != null) _pendingCapture ??= _settings.Screenshot;
            _exitAfterDraw = true;
        }
        SkipDrawWhenUnchanged(now);
    }

    bool _exitAfterDraw;

    // Frames far over their budget (from one frame's start to the next), with when they ended, reported when
    // the window closes. Two frames' time: a frame this long is a stutter the player sees.
    const double LongFrameSeconds = 2.0 / 61;
    // the last ones, with the time each ended
    readonly Queue<(DateTime At, double Ms)> _longFrames = new();
    int _longFrameCount, _gen1, _gen2;

    void NoteLongFrame(double seconds)
    {
        // collections that stop the game longer than a young one, as they happen (their line has the time)
        int gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        if (gen1 != _gen1 || gen2 != _gen2)
        {
            Log.Info($"collections so far: gen-0 {GC.CollectionCount(0)}, gen-1 {gen1}, gen-2 {gen2}");
            _gen1 = gen1;
            _gen2 = gen2;
        }
        if (seconds <= LongFrameSeconds) return;
        _longFrameCount++;
        if (_longFrames.Count == 32) _longFrames.Dequeue();
        _longFrames.Enqueue((DateTime.Now, seconds * 1000));
    }

    // A frame that would draw exactly what is on screen is not drawn (static screens cost next to nothing on a
    // software renderer). The window is still redrawn now and then, for a window system that lost its pixels.
    const double RedrawAtLeastEvery = 0.5;
    readonly FrameFingerprint _fingerprint = new();
    // the draws now on the canvas, to find where the next frame differs
    readonly FrameFingerprint _drawn = new();
    ulong _thisFrame, _onScreen;
    double _drawnAt = double.NegativeInfinity;
    int _skipped, _partial;

    void SkipDrawWhenUnchanged(double now)
    {
        var pp = GraphicsDevice.PresentationParameters;
        _thisFrame = _fingerprint.Of(pp.BackBufferWidth, pp.BackBufferHeight);
        // All four conditions must hold to skip. An unchanged picture drawn 0.3 s ago is not drawn
        // again; from 0.5 s on it is. A waiting capture or exit forces the draw, since Draw
        // carries them out.
        if (_thisFrame == _onScreen && _pendingCapture == null && !_exitAfterDraw && now - _drawnAt < RedrawAtLeastEvery)
        {
            _skipped++;
            SuppressDraw();
        }
    }

    // The frame is drawn on a kept canvas and copied to the window. A frame that differs from the one on the canvas
    // in a small part only (a pulsing mark on a still list) draws that part again and nothing else.
    const float RedrawAllAbove = 0.5f;
    RenderTarget2D? _canvas;
    bool _canvasFresh;

    RenderTarget2D Canvas2D()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (_canvas is { IsDisposed: false } c && c.Width == pp.BackBufferWidth && c.Height == pp.BackBufferHeight) return c;
        _canvas?.Dispose();
        _canvasFresh = true;
        return _canvas = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color,
            DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    /// <summary>The pixels to draw again, or null for the whole frame.</summary>
    XnaRect? DamagedPixels()
    {
        if (_canvasFresh || _fingerprint.Damage(_drawn) is not { } damage) return null;
        var size = Canvas.Size;
        if (damage.Width * damage.Height > RedrawAllAbove * size.X * size.Y) return null;
        float s = Canvas.ScaleFactor;
        int h = Screen.Height;
        // a pixel more each way: filtering and glyph edges reach past a quad's own rectangle
        int x0 = (int)MathF.Floor(damage.XMin * s) - 1, x1 = (int)MathF.Ceiling(damage.XMax * s) + 1;
        int y0 = (int)MathF.Floor(h - damage.YMax * s) - 1, y1 = (int)MathF.Ceiling(h - damage.YMin * s) + 1;
        var r = XnaRect.Intersect(new XnaRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)), new XnaRect(0, 0, Screen.Width, h));
        return r;
    }

    static readonly XnaColor Background = new(24, 24, 32);
    static readonly Color BackgroundColor = Color.FromBytes(24, 24, 32);

    // Draw cost of the last frames (building and submitting the sprite batch), reported when the window closes.
    readonly double[] _drawMs = new double[4096];
    /// <summary>
    /// Total draws and also the write position: the ring of 4096 wraps, so draw 4097 overwrites the
    /// first entry.
    /// </summary>
    int _draws;
    readonly System.Diagnostics.Stopwatch _drawWatch = new();

    protected override void Draw(GameTime gameTime)
    {
        _drawWatch.Restart();
        var canvas = Canvas2D();
        var only = DamagedPixels();
        GraphicsDevice.SetRenderTarget(canvas);
        if (only is not { } part)
        {
            GraphicsDevice.Clear(Background);
            _renderer!.Begin();
            SceneRenderer.Render(_renderer);
            _renderer.End();
        }
        else if (part.Width > 0 && part.Height > 0)
        {
            _partial++;
            _renderer!.Begin(part);
            var size = Canvas.Size;
            _renderer.DrawQuad(Texture.White, new Rect(0, 0, 1, 1), System.Numerics.Matrix3x2.Identity, new Rect(0, 0, size.X, size.Y), BackgroundColor);
            SceneRenderer.Render(_renderer);
            _renderer.End();
        }
        GraphicsDevice.SetRenderTarget(null);
        _renderer!.Blit(canvas);
        _canvasFresh = false;
        _fingerprint.CopyTo(_drawn);
        _drawMs[_draws++ % _drawMs.Length] = _drawWatch.Elapsed.TotalMilliseconds;
        _onScreen = _thisFrame;
        _drawnAt = _clock.Elapsed.TotalSeconds;
        if (_pendingCapture != null)
        {
            string path = _pendingCapture;
            _pendingCapture = null;
            Capture(path);
        }
        base.Draw(gameTime);
        if (_exitAfterDraw) Exit();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        int n = Math.Min(_draws, _drawMs.Length);
        if (n > 0)
        {
            var last = _drawMs.Take(n).OrderBy(v => v).ToArray();
            Log.Info($"draw: {_draws} frames ({_skipped} unchanged frames not drawn, {_partial} drawn in part); last {n}: mean {last.Average():F2} ms, p50 {last[n / 2]:F2} ms, p99 {last[Math.Min(n - 1, (int)(n * 0.99))]:F2} ms");
        }
        if (_longFrameCount > 0)
            Log.Info($"frames over {LongFrameSeconds * 1000:F0} ms: {_longFrameCount} (the last: {string.Join(", ", _longFrames.Select(f => $"{f.Ms:F0} ms ending {f.At:HH:mm:ss.fff}"))})");
        base.OnExiting(sender, args);
    }

    /// <summary>
    /// A failure is logged, not thrown, and both outcomes reach ScreenCapture.Finished; without
    /// that call, tasks from CaptureScreenshotAsync would stay pending.
    /// </summary>
    void Capture(string path)
    {
        try
        {
            int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
            var data = new XnaColor[w * h];
            GraphicsDevice.GetBackBufferData(data);
            var bytes = new byte[w * h * 4];
            for (int i = 0; i < data.Length; i++)
            {
                bytes[i * 4] = data[i].R; bytes[i * 4 + 1] = data[i].G; bytes[i * 4 + 2] = data[i].B; bytes[i * 4 + 3] = 255;
            }
            ScreenCapture.WritePng(path, new Texture(w, h, bytes));
            Log.Info($"screenshot saved to {path}");
            ScreenCapture.Finished(path, true);
        }
        catch (Exception e)
        {
            Log.Error($"screenshot failed: {e.Message}");
            ScreenCapture.Finished(path, false);
        }
    }

    void PollMouse()
    {
        var m = Mouse.GetState();
        int h = Screen.Height;
        var pos = new System.Numerics.Vector2(m.X, h - m.Y);
        if (m.X != _lastMouse.X || m.Y != _lastMouse.Y) Input.MouseMove(pos);
        // Polls the button only when SDL's event watch is missing; with both, a click would be
        // reported twice. A press needs the window active, a release does not, so a button held
        // when focus goes is still let go.
        if (!_buttonEvents)
        {
            if (m.LeftButton == ButtonState.Pressed && _lastMouse.LeftButton != ButtonState.Pressed && IsActive) Input.MouseDown(pos);
            if (m.LeftButton != ButtonState.Pressed && _lastMouse.LeftButton == ButtonState.Pressed) Input.MouseUp(pos);
        }
        int wheel = m.ScrollWheelValue - _lastMouse.ScrollWheelValue;
        if (wheel != 0) Input.Wheel(wheel / 120f);
        _lastMouse = m;
    }

    void PollTouch()
    {
        TouchCollection touches;
        try { touches = TouchPanel.GetState(); }
        catch (Exception) { return; }
        int h = Screen.Height;
        foreach (var t in touches)
        {
            var pos = new System.Numerics.Vector2(t.Position.X, h - t.Position.Y);
            switch (t.State)
            {
                case TouchLocationState.Pressed: Input.TouchDown(t.Id, pos); break;
                case TouchLocationState.Moved: Input.TouchMove(t.Id, pos); break;
                // Invalid counts as a release, so a lost touch does not stay down.
                case TouchLocationState.Released or TouchLocationState.Invalid: Input.TouchUp(t.Id, pos); break;
            }
        }
    }

    [DllImport("SDL2", EntryPoint = "SDL_GetWindowFlags")]
    static extern uint SDL_GetWindowFlags(IntPtr window);
    bool _sdlMissing;

    void PollMinimised()
    {
        if (_sdlMissing) return;
        try
        {
            const uint Minimized = 0x40;
            Application.SetPaused((SDL_GetWindowFlags(Window.Handle) & Minimized) != 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Ends the polling for good, as the same lookup would fail on later updates too.
            _sdlMissing = true;
        }
    }

    /// <summary>
    /// Keys not listed become None, which the key handlers drop. The function keys are mapped by
    /// offset, F5 to Key.F1 + 4, so Key must keep F1 to F12 consecutive and in order.
    /// </summary>
    static Key Map(XnaKeys k) => k switch
    {
        XnaKeys.D => Key.D, XnaKeys.F => Key.F, XnaKeys.J => Key.J, XnaKeys.K => Key.K,
        XnaKeys.Escape => Key.Escape, XnaKeys.Enter => Key.Enter, XnaKeys.Space => Key.Space,
        XnaKeys.Back => Key.Backspace, XnaKeys.Delete => Key.Delete, XnaKeys.Tab => Key.Tab,
        XnaKeys.Left => Key.Left, XnaKeys.Right => Key.Right, XnaKeys.Up => Key.Up, XnaKeys.Down => Key.Down,
        XnaKeys.Home => Key.Home, XnaKeys.End => Key.End, XnaKeys.V => Key.V, XnaKeys.C => Key.C, XnaKeys.A => Key.A,
        XnaKeys.LeftControl => Key.LeftControl, XnaKeys.RightControl => Key.RightControl,
        XnaKeys.LeftShift => Key.LeftShift, XnaKeys.RightShift => Key.RightShift,
        >= XnaKeys.F1 and <= XnaKeys.F12 => Key.F1 + (k - XnaKeys.F1),
        _ => Key.None,
    };
}

/// <summary>The screen saver through the SDL library MonoGame runs on; a library without it leaves things as they are.</summary>
static class ScreenSaver
{
    delegate void SdlCall();
    static SdlCall? _enable, _disable;
    static bool _looked;

    public static void KeepAwake(bool awake)
    {
        if (!_looked)
        {
            _looked = true;
            if (SdlLibrary.TryLoad(out var lib)
                && NativeLibrary.TryGetExport(lib, "SDL_EnableScreenSaver", out var on) && NativeLibrary.TryGetExport(lib, "SDL_DisableScreenSaver", out var off))
            {
                _enable = Marshal.GetDelegateForFunctionPointer<SdlCall>(on);
                _disable = Marshal.GetDelegateForFunctionPointer<SdlCall>(off);
            }
            if (_enable == null) Log.Info("screen saver: the SDL library offers no switch; the system decides");
        }
        (awake ? _disable : _enable)?.Invoke();
    }
}
