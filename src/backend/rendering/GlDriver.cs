using System.Runtime.InteropServices;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// The few GL calls the window library does not wrap: which driver draws (hardware or software) and the
/// depth-compare switch, depth offset and depth copy a shadow map needs. Needs a current GL context (after the window opened).
/// </summary>
public static partial class GlDriver
{
    private const string Gl = "libGL.so.1";
    private const int GlRenderer = 0x1F01;
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureCompareMode = 0x884C;
    private const int GlTextureCompareFunc = 0x884D;
    private const int GlCompareRefToTexture = 0x884E;
    private const int GlLessOrEqual = 0x0203;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlDepthBufferBit = 0x0100;
    private const int GlNearest = 0x2600;
    private const int GlPolygonOffsetFill = 0x8037;

    [LibraryImport(Gl, EntryPoint = "glGetString")]
    private static partial IntPtr GetString(int name);

    [LibraryImport(Gl, EntryPoint = "glTexParameteri")]
    private static partial void TexParameter(int target, int name, int value);

    [LibraryImport(Gl, EntryPoint = "glBindFramebuffer")]
    private static partial void BindFramebuffer(int target, uint framebuffer);

    [LibraryImport(Gl, EntryPoint = "glPolygonOffset")]
    private static partial void PolygonOffset(float factor, float units);

    [LibraryImport(Gl, EntryPoint = "glEnable")]
    private static partial void Enable(int capability);

    [LibraryImport(Gl, EntryPoint = "glDisable")]
    private static partial void Disable(int capability);

    [LibraryImport(Gl, EntryPoint = "glBlitFramebuffer")]
    private static partial void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);

    /// <summary>The GL renderer's name, e.g. "llvmpipe (LLVM 19.1.7, 256 bits)"; empty when it cannot be read.</summary>
    public static string RendererName()
    {
        try { return Marshal.PtrToStringUTF8(GetString(GlRenderer)) ?? ""; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    /// <summary>
    /// True for drivers that rasterise on the processor. An unreadable name counts as software: the cheaper
    /// choice still draws a good picture, the other could drop far below the frame rate.
    /// </summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Length == 0 || SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "software", "lavapipe", "swiftshader", "basic render" };

    /// <summary>Makes the bound 2D texture (a depth texture) answer shadow lookups: compare against the reference depth.</summary>
    public static void EnableDepthCompare()
    {
        TexParameter(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        TexParameter(GlTexture2D, GlTextureCompareFunc, GlLessOrEqual);
    }

    /// <summary>Copies the depth of one square framebuffer into another of the same size; leaves the window's framebuffer bound.</summary>
    public static void CopyDepth(uint from, uint to, int size)
    {
        BindFramebuffer(GlReadFramebuffer, from);
        BindFramebuffer(GlDrawFramebuffer, to);
        BlitFramebuffer(0, 0, size, size, 0, 0, size, size, GlDepthBufferBit, GlNearest);
        BindFramebuffer(GlReadFramebuffer, 0);
        BindFramebuffer(GlDrawFramebuffer, 0);
    }

    /// <summary>
    /// Pushes the depth of filled triangles away by <paramref name="factor"/> times their depth slope per pixel
    /// plus <paramref name="units"/> steps of the depth format; both 0 turns the offset off again.
    /// </summary>
    public static void SetDepthOffset(float factor, float units)
    {
        if (factor == 0 && units == 0)
        {
            Disable(GlPolygonOffsetFill);
            return;
        }
        PolygonOffset(factor, units);
        Enable(GlPolygonOffsetFill);
    }
}
