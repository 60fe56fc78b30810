using System.Numerics;
using TumbleDash.Engine.Core;
using static Raylib_cs.Raylib;
using ConfigFlags = Raylib_cs.ConfigFlags;
using Rlgl = Raylib_cs.Rlgl;

namespace TumbleDash.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int MinWidth { get; init; } = 270;
    public int MinHeight { get; init; } = 480;
    public string Title { get; init; } = "TumbleDash";
    /// <summary>How edges are smoothed; <see cref="Raylib.AntiAliasing.Auto"/> multisamples where the GL offers it.</summary>
    public AntiAliasing AntiAliasing { get; init; } = AntiAliasing.Off;
}

/// <summary>
/// The game's native window: opens it, keeps <see cref="Screen"/> current, reports focus changes, draws the
/// scene through <see cref="SceneRenderer"/> and saves screenshots. Esc does not close it; the close button does.
/// F11 and Alt+Enter switch borderless fullscreen on and off.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private bool m_Open;
    private bool m_Unfocused;

    public SceneRenderer Renderer { get; }

    /// <summary>The widget pass, drawn after the 3D scene as the first overlay.</summary>
    public UiRenderer Ui { get; }
    public RaylibInput Input { get; } = new();

    /// <summary>The immediate-mode pass (the developer tools), drawn over everything else.</summary>
    public GuiRenderer Tools { get; }

    /// <summary>Raised when the window loses focus or is minimised (true) and when it comes back (false).</summary>
    public event Action<bool>? FocusChanged;

    public GameWindow(WindowSettings settings)
    {
        RaylibLog.Route();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // A Linux desktop without a GPU render node draws in software: there "auto" skips multisampling for the filter.
        bool gpu = !OperatingSystem.IsLinux() || HasRenderNode();
        if (settings.AntiAliasing == AntiAliasing.Msaa || (settings.AntiAliasing == AntiAliasing.Auto && gpu)) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitWindow(settings.Width, settings.Height, settings.Title);
        if (!IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (a desktop with OpenGL 3.3 is needed)");
        m_Open = true;
        try
        {
            SetWindowMinSize(settings.MinWidth, settings.MinHeight);
            SetExitKey(Raylib_cs.KeyboardKey.Null);
            unsafe { MouseButtonEvents.Install((IntPtr)GetWindowHandle()); }
            UpdateScreen();
            Renderer = new SceneRenderer();
            AntiAliasingInUse = ChooseAntiAliasing(settings.AntiAliasing);
            if (AntiAliasingInUse == AntiAliasing.Post) Renderer.PostFilter = new AntiAliasPass();
            Ui = new UiRenderer { PictureSource = Renderer };
            Renderer.Overlays.Add(Ui);
            Tools = new GuiRenderer(Ui.Fonts);
            Renderer.Overlays.Add(Tools);
            Rendering.Pictures.Capture = Renderer;
        }
        catch
        {
            CloseWindow();
            m_Open = false;
            throw;
        }
    }

    /// <summary>The smoothing actually used: <see cref="AntiAliasing.Msaa"/>, <see cref="AntiAliasing.Post"/> or off.</summary>
    public AntiAliasing AntiAliasingInUse { get; }

    private static bool HasRenderNode()
    {
        try { return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    private static AntiAliasing ChooseAntiAliasing(AntiAliasing asked)
    {
        if (asked != AntiAliasing.Auto) return asked;
        int samples = AntiAliasPass.FramebufferSamples();
        string gl = AntiAliasPass.RendererName();
        bool software = AntiAliasPass.IsSoftwareRenderer(gl);
        var chosen = samples >= 2 && !software ? AntiAliasing.Msaa : AntiAliasing.Post;
        Log.Info($"Renderer: anti-aliasing by {(chosen == AntiAliasing.Msaa ? $"multisampling ({samples} samples)" : software ? $"the edge filter (software GL \"{gl}\")" : "the edge filter (no multisampling offered)")}");
        return chosen;
    }

    /// <summary>True once the player closed the window.</summary>
    public bool CloseRequested => WindowShouldClose();

    /// <summary>Reads window state that changed since the last frame: size, scale, focus.</summary>
    public void BeginFrame()
    {
        if (Input.FullscreenToggleRequested)
        {
            Input.FullscreenToggleRequested = false;
            ToggleFullscreen();
        }
        if (IsWindowResized()) UpdateScreen();
        bool unfocused = !IsWindowFocused() || IsWindowMinimized();
        if (unfocused != m_Unfocused)
        {
            m_Unfocused = unfocused;
            FocusChanged?.Invoke(unfocused);
        }
    }

    /// <summary>Draws one frame and hands it to the display; with <paramref name="screenshotPath"/> the finished
    /// image is also saved as a PNG. Returns false when the screenshot could not be written. The window's events are
    /// read by <see cref="PollEvents"/>, which the loop calls once it has waited for the next frame's turn.</summary>
    public bool DrawFrame(string? screenshotPath = null)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        BeginDrawing();
        Renderer.Render(GetScreenWidth(), GetScreenHeight());
        bool saved = true;
        if (screenshotPath != null) saved = SaveScreenshot(screenshotPath);
        long issued = System.Diagnostics.Stopwatch.GetTimestamp();
        // What raylib's EndDrawing does up to its own frame wait: the last batch, then the swap. The loop paces
        // frames itself (FramePacer), so raylib's wait, which counts from the end of the previous wait and so lets
        // every late frame push the later ones back, is left out.
        Rlgl.DrawRenderBatchActive();
        SwapScreenBuffer();
        long presented = System.Diagnostics.Stopwatch.GetTimestamp();
        LastRenderTicks = issued - start;
        LastPresentTicks = presented - issued;
        return saved;
    }

    /// <summary>Stopwatch ticks the last <see cref="DrawFrame"/> spent building and issuing the drawing.</summary>
    public long LastRenderTicks { get; private set; }

    /// <summary>Stopwatch ticks the last <see cref="DrawFrame"/> spent handing the image to the display: the GL
    /// finishing the frame (all of the pixel work under a software GL) and the buffer swap.</summary>
    public long LastPresentTicks { get; private set; }

    /// <summary>Reads the window's input and state events that arrived since the last call; once a frame, between
    /// <see cref="DrawFrame"/> and the next frame.</summary>
    public void PollEvents() => PollInputEvents();

    private static bool SaveScreenshot(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not create the folder for the screenshot \"{path}\": {ex.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        bool ok = ExportImage(image, path);
        UnloadImage(image);
        if (!ok) Log.Error($"could not write the screenshot \"{path}\"");
        return ok;
    }

    /// <summary>True while the window fills the monitor without borders.</summary>
    public bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches between the window and borderless fullscreen at the desktop's resolution; the layout
    /// follows through the screen size. (raylib's exclusive fullscreen would change the monitor's video mode to
    /// the portrait window's size.)</summary>
    public void ToggleFullscreen()
    {
        ToggleBorderlessWindowed();
        UpdateScreen();
        Log.Info(IsFullscreen ? $"fullscreen at {GetMonitorWidth(GetCurrentMonitor())}x{GetMonitorHeight(GetCurrentMonitor())}" : "windowed");
    }

    private static void UpdateScreen()
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        Screen.Width = w;
        Screen.Height = h;
        Vector2 scale = GetWindowScaleDPI();
        Screen.Dpi = 96f * (scale.X > 0f ? scale.X : 1f);
        Screen.SafeArea = new ScreenRect(0, 0, w, h);
    }

    public void Dispose()
    {
        if (!m_Open) return;
        m_Open = false;
        if (ReferenceEquals(Rendering.Pictures.Capture, Renderer)) Rendering.Pictures.Capture = null;
        Ui.Dispose();
        Renderer.Dispose();
        CloseWindow();
    }
}

/// <summary>Checks a saved screenshot: it must exist, decode, and not be a single flat colour.</summary>
public static class ScreenshotCheck
{
    /// <summary>Returns null when the image passes, else what is wrong with it.</summary>
    public static unsafe string? Verify(string path)
    {
        if (!File.Exists(path)) return $"the screenshot \"{path}\" was not written";
        if (new FileInfo(path).Length == 0) return $"the screenshot \"{path}\" is empty";
        var image = LoadImage(path);
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return $"the screenshot \"{path}\" is not a readable PNG";
            var colors = LoadImageColors(image);
            try
            {
                int n = image.Width * image.Height;
                var first = colors[0];
                var distinct = new HashSet<int>();
                for (int i = 0; i < n && distinct.Count < 64; i++)
                {
                    var c = colors[i];
                    distinct.Add(c.R << 16 | c.G << 8 | c.B);
                }
                if (distinct.Count <= 1)
                    return $"the screenshot \"{path}\" ({image.Width}x{image.Height}) is one flat colour ({first.R},{first.G},{first.B})";
                return null;
            }
            finally
            {
                UnloadImageColors(colors);
            }
        }
        finally
        {
            if (image.Width > 0) UnloadImage(image);
        }
    }
}
