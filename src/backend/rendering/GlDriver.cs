using System.Runtime.InteropServices;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// The few GL calls the window library does not wrap: which driver draws (hardware or software) and the
/// depth-compare switch a shadow map needs. Needs a current GL context (after the window opened).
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

    [LibraryImport(Gl, EntryPoint = "glGetString")]
    private static partial IntPtr GetString(int name);

    [LibraryImport(Gl, EntryPoint = "glTexParameteri")]
    private static partial void TexParameter(int target, int name, int value);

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
}
