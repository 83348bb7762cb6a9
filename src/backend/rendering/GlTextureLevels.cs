using System.Runtime.InteropServices;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// The GL 1.1 calls for filling a texture's levels piece by piece, which the window library does not wrap
/// (it uploads a texture, and only its largest level, in one call). Needs a current GL context.
/// </summary>
internal static partial class GlTextureLevels
{
    private const string Gl = "libGL.so.1";
    private const int GlTexture2D = 0x0DE1;
    private const int GlRgba = 0x1908;
    private const int GlUnsignedByte = 0x1401;
    private const int GlUnpackAlignment = 0x0CF5;

    [LibraryImport(Gl, EntryPoint = "glGenTextures")]
    private static partial void GenTextures(int count, out uint texture);

    [LibraryImport(Gl, EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport(Gl, EntryPoint = "glPixelStorei")]
    private static partial void PixelStore(int name, int value);

    [LibraryImport(Gl, EntryPoint = "glTexImage2D")]
    private static partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, IntPtr pixels);

    [LibraryImport(Gl, EntryPoint = "glTexSubImage2D")]
    private static partial void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, IntPtr pixels);

    /// <summary>A new RGBA8 texture with room for <paramref name="levels"/> levels from <paramref name="width"/> x <paramref name="height"/>, their pixels not yet set.</summary>
    public static uint Create(int width, int height, int levels)
    {
        GenTextures(1, out uint id);
        BindTexture(GlTexture2D, id);
        for (int l = 0; l < levels; l++)
        {
            TexImage2D(GlTexture2D, l, GlRgba, width, height, 0, GlRgba, GlUnsignedByte, IntPtr.Zero);
            width = System.Math.Max(1, width / 2);
            height = System.Math.Max(1, height / 2);
        }
        BindTexture(GlTexture2D, 0);
        return id;
    }

    /// <summary>Sets rows <paramref name="firstRow"/>.. of one level from RGBA8 pixels, top row first (which the GPU's v = 0 reads).</summary>
    public static unsafe void SetRows(uint id, int level, int width, int firstRow, int rows, ReadOnlySpan<byte> pixels)
    {
        BindTexture(GlTexture2D, id);
        PixelStore(GlUnpackAlignment, 1);
        fixed (byte* p = pixels) TexSubImage2D(GlTexture2D, level, 0, firstRow, width, rows, GlRgba, GlUnsignedByte, (IntPtr)p);
        BindTexture(GlTexture2D, 0);
    }
}
