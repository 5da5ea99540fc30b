using System.Diagnostics;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Rendering;
using Raylib_cs;

namespace PanelDiary.Engine.Raylib;

/// <summary>
/// The desktop window on Raylib: a resizable window showing the logical canvas scaled to fit and
/// centred, its input in canvas units, the system fonts and clipboard, and PNG captures of frames.
/// Raylib is touched only from the constructor on, so headless code may reference this type freely.
/// One window per process.
/// </summary>
public sealed class RaylibWindow : IWindowBackend
{
    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures = new();
    private readonly DrawListPainter _painter;
    private readonly RaylibInput _input;
    private readonly RaylibTextMeasurer _measurer;
    private readonly RaylibClipboard _clipboard = new();
    private CanvasViewport _viewport;
    private long _lastPoll;
    private string? _capturePath;
    private bool _closeRequested;
    private bool _disposed;
    // EndDrawing polls the window's events; a frame that is not drawn must poll them itself.
    private bool _polledByRender;
    private CanvasViewport? _drawnViewport;

    public RaylibWindow(RaylibWindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (DisplayProbe.Problem() is { } problem) throw new InvalidOperationException(problem);
        // The fonts are found while the window opens (neither needs the other), and draw once it is open.
        var fontsFound = FontLibrary.FindForWindowAsync(options.Font);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // macOS scales the window itself; elsewhere the window is enlarged by the monitor's scale below.
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            DisposeWhenFound(fontsFound);
            throw new InvalidOperationException("The window could not be opened on display '"
                + Environment.GetEnvironmentVariable("DISPLAY") + "'");
        }
        // Escape is the back key, not a way to close the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        Raylib_cs.Raylib.SetTargetFPS(options.TargetFps);
        if (!OperatingSystem.IsMacOS())
        {
            var dpi = Raylib_cs.Raylib.GetWindowScaleDPI();
            if (dpi.X > 1.01f)
                Raylib_cs.Raylib.SetWindowSize((int)(options.Width * dpi.X), (int)(options.Height * dpi.Y));
        }
        try
        {
            // A font that cannot be found fails here as it would have failed on this thread.
            _fonts = fontsFound.GetAwaiter().GetResult();
            _fonts.StartDrawing();
        }
        catch
        {
            if (fontsFound.IsCompletedSuccessfully) fontsFound.GetAwaiter().GetResult().Dispose();
            Raylib_cs.Raylib.CloseWindow();
            throw;
        }
        _painter = new DrawListPainter(_fonts, _textures);
        _measurer = new RaylibTextMeasurer(_fonts);
        _input = new RaylibInput();
        _viewport = CanvasViewport.Fit(Width, Height, 450, 800);
    }

    private static void DisposeWhenFound(Task<FontLibrary> fontsFound) =>
        fontsFound.ContinueWith(t => t.GetAwaiter().GetResult().Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    public bool ShouldClose => _closeRequested || Raylib_cs.Raylib.WindowShouldClose();
    public ITextMeasurer TextMeasurer => _measurer;
    public IClipboard Clipboard => _clipboard;
    public float FrameDeltaSeconds { get; private set; } = 1f / 60;

    /// <summary>Window client width in window units (what pointer positions are measured in).</summary>
    public int Width => Raylib_cs.Raylib.GetScreenWidth();
    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>Where the canvas sat in the window in the last frame drawn.</summary>
    public CanvasViewport Viewport => _viewport;

    /// <summary>Number of glyph atlas pages created so far (a new page when one is full, or at a new display scale).</summary>
    public int GlyphAtlasReloads => _fonts.Atlas.PagesCreated;

    /// <summary>
    /// True when the window must be painted even though the frame did not change: it has not been painted
    /// yet, its size or scale changed since, or a capture is waiting for the next painted frame.
    /// </summary>
    public bool NeedsRedraw => _capturePath != null || _drawnViewport != _viewport || Raylib_cs.Raylib.IsWindowResized();

    /// <summary>Makes <see cref="ShouldClose"/> true, so the program's loop ends after this frame.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>
    /// Writes the next rendered frame to a PNG file at the window's size. The frame is painted into an
    /// off-screen target and read back from there, so the file holds exactly what was drawn.
    /// </summary>
    public void CaptureNextFrame(string pngPath)
    {
        if (string.IsNullOrWhiteSpace(pngPath)) throw new ArgumentException("A screenshot needs a file path", nameof(pngPath));
        _capturePath = Path.GetFullPath(pngPath);
    }

    /// <summary>Raised after a capture with the file path and whether it was written.</summary>
    public event Action<string, bool>? Captured;

    public void PollInput(List<InputEvent> into)
    {
        var now = Stopwatch.GetTimestamp();
        FrameDeltaSeconds = _lastPoll == 0 ? 1f / 60 : (float)Stopwatch.GetElapsedTime(_lastPoll, now).TotalSeconds;
        _lastPoll = now;
        if (!_polledByRender) Raylib_cs.Raylib.PollInputEvents();
        _polledByRender = false;
        // Before the frame's layout measures text, so measuring and drawing use the same atlas.
        _viewport = CanvasViewport.Fit(Width, Height, _viewport.CanvasWidth, _viewport.CanvasHeight);
        _fonts.SetDisplayScale(_viewport.Scale);
        _input.Poll(_viewport, into);
    }

    /// <summary>
    /// Paints the frame and shows it (swapping buffers, which also polls the window's events and keeps
    /// the frame rate). A frame that is not painted is simply not passed here; the next
    /// <see cref="PollInput"/> then polls the events itself.
    /// </summary>
    public void Render(DrawList frame)
    {
        _viewport = CanvasViewport.Fit(Width, Height, frame.CanvasWidth, frame.CanvasHeight);
        if (_capturePath != null)
        {
            var path = _capturePath;
            _capturePath = null;
            var written = Capture(frame, path);
            Captured?.Invoke(path, written);
        }
        Raylib_cs.Raylib.BeginDrawing();
        _painter.Paint(frame, _viewport);
        Raylib_cs.Raylib.EndDrawing();
        _polledByRender = true;
        _drawnViewport = _viewport;
        _textures.EndFrame();
    }

    private bool Capture(DrawList frame, string path)
    {
        var target = Raylib_cs.Raylib.LoadRenderTexture(Math.Max(1, Width), Math.Max(1, Height));
        try
        {
            Raylib_cs.Raylib.BeginTextureMode(target);
            _painter.Paint(frame, _viewport);
            Raylib_cs.Raylib.EndTextureMode();
            var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Render targets are stored bottom row first.
                Raylib_cs.Raylib.ImageFlipVertical(ref image);
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                return Raylib_cs.Raylib.ExportImage(image, path);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _input.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }
}
