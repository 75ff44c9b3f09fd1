using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Rampolux.Platform;
using Rampolux.Platform.UI;
using IScriptedWindow = Rampolux.Platform.Input.IScriptedWindow;

namespace Rampolux.Desktop.Window;

/// <summary>
/// The game in a window: one fixed simulated step per update (never the wall clock), the frame
/// drawn into the 16:9 area of the back buffer, and the frame's end after it is drawn.
/// </summary>
public sealed class RampoluxGame : Game, IScriptedWindow
{
    public const string Title = "Rampolux";

    readonly HostOptions options;
    readonly GraphicsDeviceManager graphics;
    readonly int? screenshotFrame;
    readonly DeviceInput devices = new();
    readonly Task<GameSession> loading;
    GameSession session = null!;
    readonly WindowMeter meter;
    Canvas2D? canvas;
    WorldRenderer? world;
    UiRenderer? ui;
    DesignerOverlay? overlay;
    SoundCard? soundCard;
    Rectangle gameArea;
    Point windowedSize;
    // The window's real size when it was last looked at (the figures are read after it has closed).
    Point windowSize;
    bool resizing;
    // Whether this tick drew a frame of play, and what the device had been sent before it began.
    bool drewFrame;
    GraphicsMetrics sentBefore;
    // A drawn frame waiting to be shown, and what it sent to the device.
    bool framePending;
    GraphicsMetrics pendingSent;
    readonly PresentPacer pacer;
    readonly long started = Stopwatch.GetTimestamp();

    /// <param name="loading">The session, loading while the window and its graphics device are made.</param>
    public RampoluxGame(HostOptions options, Task<GameSession> loading)
    {
        this.options = options;
        this.loading = loading;
        screenshotFrame = options.ScreenshotAfterFrame;
        meter = new WindowMeter(options.Frames ?? 0);
        windowedSize = new Point(options.Width, options.Height);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        // A quarter of a millisecond covers how late the loop's wakes usually are.
        pacer = new PresentPacer(TargetElapsedTime.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond, Stopwatch.Frequency / 4000);
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += (_, e) => devices.KeyUp(e.Key);
    }

    public WindowFigures Figures => new(
        GraphicsDevice.PresentationParameters.BackBufferWidth,
        GraphicsDevice.PresentationParameters.BackBufferHeight,
        windowSize.X,
        windowSize.Y,
        gameArea.Width,
        gameArea.Height,
        Sound: soundCard is not null,
        soundCard?.Underruns ?? 0,
        soundCard?.Dropped ?? 0,
        meter.Figures(),
        canvas?.Textures.UploadedOnDraw ?? 0);

    protected override void Initialize()
    {
        // The window shows only after this: content problems end the run before it does.
        session = loading.GetAwaiter().GetResult();
        session.Window = this;
        // The session loaded on a worker; play runs here.
        Engine.ReadyThisThread();
        base.Initialize();
        // Ask for the size again: the first frames may otherwise still have the default back buffer.
        graphics.ApplyChanges();
        UpdateGameArea();
        WaitForTheWholeBackBuffer();
        // On Linux desktops the touch panel reports nothing; the mouse is the pointer there.
        TouchControls.touchscreenPresent = TouchPanel.GetCapabilities().IsConnected;
    }

    protected override void LoadContent()
    {
        canvas = new Canvas2D(GraphicsDevice);
        world = new WorldRenderer(canvas);
        ui = new UiRenderer(canvas);
        overlay = new DesignerOverlay(canvas);
        soundCard = SoundCard.Open();
        session.Audio.SoundCard = soundCard;
        // The start scene loaded before the window opened; later scenes upload as they load.
        canvas.Textures.UploadLoaded();
        SceneManager.SceneLoaded += UploadSceneTextures;
    }

    void UploadSceneTextures(Scene scene) => canvas!.Textures.UploadLoaded();

    protected override void UnloadContent()
    {
        SceneManager.SceneLoaded -= UploadSceneTextures;
        session.Audio.SoundCard = null;
        soundCard?.Dispose();
        canvas?.Dispose();
    }

    protected override void Update(GameTime gameTime)
    {
        ShowPendingFrame();
        // The frame a screenshot or the end waits for is drawn before the next one is simulated.
        if (session.FrameOpen && MustBeDrawn(session.FramesDone + 1)) return;
        MatchBackBufferToWindow();
        UpdateGameArea();
        devices.Poll(gameArea, IsActive);
        session.Simulate();
    }

    protected override bool BeginDraw()
    {
        drewFrame = false;
        sentBefore = GraphicsDevice.Metrics;
        return base.BeginDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!session.FrameOpen) return;
        drewFrame = true;
        int frame = session.FramesDone + 1;
        session.Meter.Start();
        GraphicsDevice.Viewport = new Viewport(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        world!.Draw(gameArea);
        ui!.Draw(gameArea);
        overlay!.Draw(gameArea, world.Views, Stopwatch.GetElapsedTime(started).TotalSeconds);
        session.Meter.Stop();
        session.Finish();
        if (frame == screenshotFrame && options.ScreenshotFile is { } file) Screenshot.Save(GraphicsDevice, file);
        if (session.Done) Exit();
    }

    /// <summary>
    /// A drawn frame goes to the driver at once but is shown at the start of the next tick, after the
    /// loop's wait for it: a software renderer rasterises during the wait instead of in the present,
    /// and frames are shown at the loop's steady pace, evened out by the pacer. The last frame is shown at once.
    /// </summary>
    protected override void EndDraw()
    {
        if (!drewFrame) return;
        pendingSent = GraphicsDevice.Metrics - sentBefore;
        framePending = true;
        GlFlush.Now();
        if (session.Done) ShowPendingFrame();
    }

    void ShowPendingFrame()
    {
        if (!framePending) return;
        framePending = false;
        long turn = pacer.TurnAt(Stopwatch.GetTimestamp());
        while (Stopwatch.GetTimestamp() < turn) Thread.SpinWait(16);
        long presentStarted = Stopwatch.GetTimestamp();
        GraphicsDevice.Present();
        meter.Presented(pendingSent, world!.Coverage, presentStarted, Stopwatch.GetTimestamp());
    }

    /// <summary>
    /// The window's drawable may take a few presents to grow from the default size to the one asked
    /// for, and whatever is drawn meanwhile loses its top and right (the HUD with them). Until its far
    /// corner takes a clear, only blank pictures are shown, so the first frame of play is whole.
    /// </summary>
    void WaitForTheWholeBackBuffer()
    {
        const int mostPresents = 30;
        var marker = new Microsoft.Xna.Framework.Color(3, 1, 2, 255);
        var corner = new Microsoft.Xna.Framework.Color[1];
        var pp = GraphicsDevice.PresentationParameters;
        var farCorner = new Rectangle(pp.BackBufferWidth - 1, 0, 1, 1);
        for (int i = 0; i < mostPresents; i++)
        {
            GraphicsDevice.Clear(marker);
            GraphicsDevice.GetBackBufferData(farCorner, corner, 0, 1);
            GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
            GraphicsDevice.Present();
            if (corner[0] == marker) return;
        }
    }

    bool MustBeDrawn(int frame) => frame == screenshotFrame || frame == options.Frames;

    void UpdateGameArea()
    {
        var pp = GraphicsDevice.PresentationParameters;
        gameArea = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        var keys = Keyboard.GetState();
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        // The host's own keys do not reach the game.
        if (e.Key == Keys.F11 || (e.Key == Keys.Enter && alt)) ToggleFullScreen();
        else if (e.Key == Keys.F3) ToggleOverlay();
        else devices.KeyDown(e.Key);
    }

    protected override void OnDeactivated(object? sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        devices.ReleaseAll();
    }

    public void ToggleOverlay()
    {
        overlay!.Visible = !overlay.Visible;
        session.Recorder?.Overlay();
    }

    /// <summary>Gives the window another size, as a player dragging its border would.</summary>
    public void Resize(int width, int height)
    {
        if (graphics.IsFullScreen) return;
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        graphics.ApplyChanges();
        UpdateGameArea();
        session.Recorder?.Resize(width, height);
    }

    public void ToggleFullScreen()
    {
        session.Recorder?.FullScreen();
        if (graphics.IsFullScreen)
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
        }
        else
        {
            windowedSize = WindowSize.Of(Window);
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.IsFullScreen = true;
            graphics.PreferredBackBufferWidth = display.Width;
            graphics.PreferredBackBufferHeight = display.Height;
        }
        graphics.ApplyChanges();
        UpdateGameArea();
    }

    void OnClientSizeChanged(object? sender, EventArgs e) => MatchBackBufferToWindow();

    // A resized window or a fullscreen switch keeps the old back buffer unless it is asked for
    // again; and a switch may not happen at all (no window manager), so the window's real size
    // (not the size asked for, which MonoGame reports) wins.
    void MatchBackBufferToWindow()
    {
        if (resizing) return;
        windowSize = WindowSize.Of(Window);
        // In a window MonoGame hears of every change the desktop makes; only a fullscreen switch
        // can be asked for and never carried out.
        var bounds = graphics.IsFullScreen ? windowSize : Window.ClientBounds.Size;
        if (bounds.X <= 0 || bounds.Y <= 0) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == bounds.X && pp.BackBufferHeight == bounds.Y) return;
        resizing = true;
        graphics.PreferredBackBufferWidth = bounds.X;
        graphics.PreferredBackBufferHeight = bounds.Y;
        graphics.ApplyChanges();
        resizing = false;
        UpdateGameArea();
        if (!graphics.IsFullScreen) session.Recorder?.Resize(bounds.X, bounds.Y);
    }
}
