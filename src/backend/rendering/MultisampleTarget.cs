/*
 * Owns an OpenGL framebuffer with multisampled colour and depth storage, made through direct
 * native calls, while raylib's own layer handles batching and the viewport. Each frame calls
 * Begin, draws the scene, then calls End, which resolves the colour into framebuffer 0. The
 * storage is created on the first Begin and again whenever the size changes. If creation fails,
 * IsValid turns false for good and both calls return without doing anything, so callers need no
 * check of their own. All of it needs a current GL context, Dispose included.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using SiteTour.Platform.Core;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// Anti-aliasing for hardware GL: the 3D picture is drawn into an off-screen 4× multisampled frame of the
/// window's size and resolved into the window; the interface follows straight into the window. (The window
/// itself is opened before the driver is known, so its own frame cannot be multisampled.)
/// </summary>
public sealed partial class MultisampleTarget : IDisposable
{
    /// <summary>
    /// Resolved at the first native call, so a system without this library fails inside Create,
    /// where the exception is caught, and not at construction.
    /// </summary>
    private const string Gl = "libGL.so.1";
    private const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const int Rgba8 = 0x8058, Depth24 = 0x81A6, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    private const int FramebufferComplete = 0x8CD5, ColorBufferBit = 0x4000, Nearest = 0x2600;
    /// <summary>
    /// Shared by the colour and depth storage, because a framebuffer whose attachments differ in
    /// sample count is incomplete.
    /// </summary>
    private const int Samples = 4;

    private readonly EngineLog _log;
    private uint _framebuffer, _colour, _depth;
    /// <summary>
    /// Size of the existing storage, zero before the first Create. Going from 800×600 to 1024×768
    /// makes Begin rebuild; an unchanged size reuses it.
    /// </summary>
    private int _width, _height;

    public MultisampleTarget(EngineLog log) => _log = log;

    /// <summary>False once the driver refused the frame (logged once); drawing then goes straight to the window.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Directs drawing into the multisampled frame, (re)made at the window's size.</summary>
    public void Begin(int width, int height)
    {
        if (!IsValid) return;
        if (width != _width || height != _height) Create(width, height);
        // Create may just have cleared IsValid, in which case the window must stay the target.
        if (!IsValid) return;
        // Flushes vertices raylib has queued, which would otherwise land in the frame bound next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>Resolves the samples into the window and draws there again.</summary>
    public void End()
    {
        if (!IsValid) return;
        // Queued scene vertices must reach the multisampled frame before it is read.
        Rlgl.DrawRenderBatchActive();
        BindFramebuffer(ReadFramebuffer, _framebuffer);
        BindFramebuffer(DrawFramebuffer, 0);
        // Source and destination rectangles match because GL rejects a multisample resolve that
        // scales. Only colour is copied; the depth samples stay behind.
        BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit, Nearest);
        Rlgl.DisableFramebuffer();
    }

    private void Create(int width, int height)
    {
        Release();
        _width = width;
        _height = height;
        try
        {
            GenFramebuffers(1, out _framebuffer);
            GenRenderbuffers(1, out _colour);
            GenRenderbuffers(1, out _depth);
            BindRenderbuffer(Renderbuffer, _colour);
            RenderbufferStorageMultisample(Renderbuffer, Samples, Rgba8, width, height);
            BindRenderbuffer(Renderbuffer, _depth);
            RenderbufferStorageMultisample(Renderbuffer, Samples, Depth24, width, height);
            BindRenderbuffer(Renderbuffer, 0);
            BindFramebuffer(Framebuffer, _framebuffer);
            FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, _colour);
            FramebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, _depth);
            bool complete = CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
            BindFramebuffer(Framebuffer, 0);
            // Success leaves here; a refusal and a caught exception both fall through to the
            // cleanup below.
            if (complete) return;
            _log.Warning("the driver refused a multisampled frame; edges are drawn unsmoothed");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _log.Warning($"multisampling is not available ({ex.Message}); edges are drawn unsmoothed");
        }
        Release();
        IsValid = false;
    }

    private void Release()
    {
        if (_framebuffer != 0) DeleteFramebuffers(1, ref _framebuffer);
        if (_colour != 0) DeleteRenderbuffers(1, ref _colour);
        if (_depth != 0) DeleteRenderbuffers(1, ref _depth);
        // Zeroed ids make a second call harmless, such as Dispose after a failed Create.
        _framebuffer = _colour = _depth = 0;
    }

    public void Dispose() => Release();

    /// <summary>
    /// GL expects a count and an array of ids; with n = 1, a single out or ref variable serves as
    /// that array.
    /// </summary>
    [LibraryImport(Gl, EntryPoint = "glGenFramebuffers")]
    private static partial void GenFramebuffers(int n, out uint id);

    [LibraryImport(Gl, EntryPoint = "glDeleteFramebuffers")]
    private static partial void DeleteFramebuffers(int n, ref uint id);

    [LibraryImport(Gl, EntryPoint = "glBindFramebuffer")]
    private static partial void BindFramebuffer(int target, uint id);

    [LibraryImport(Gl, EntryPoint = "glGenRenderbuffers")]
    private static partial void GenRenderbuffers(int n, out uint id);

    [LibraryImport(Gl, EntryPoint = "glDeleteRenderbuffers")]
    private static partial void DeleteRenderbuffers(int n, ref uint id);

    [LibraryImport(Gl, EntryPoint = "glBindRenderbuffer")]
    private static partial void BindRenderbuffer(int target, uint id);

    [LibraryImport(Gl, EntryPoint = "glRenderbufferStorageMultisample")]
    private static partial void RenderbufferStorageMultisample(int target, int samples, int format, int width, int height);

    [LibraryImport(Gl, EntryPoint = "glFramebufferRenderbuffer")]
    private static partial void FramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint renderbuffer);

    [LibraryImport(Gl, EntryPoint = "glCheckFramebufferStatus")]
    private static partial int CheckFramebufferStatus(int target);

    [LibraryImport(Gl, EntryPoint = "glBlitFramebuffer")]
    private static partial void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);
}
