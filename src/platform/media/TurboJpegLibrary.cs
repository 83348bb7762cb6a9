using System.Runtime.InteropServices;

namespace SiteTour.Platform.Media;

/// <summary>
/// The system's libturbojpeg (Debian: libturbojpeg0), opened at run time so that a machine without it still
/// plays videos through SkiaSharp. Only the decompression calls of its 2.x C API are bound; 3.x libraries
/// still export them. The library stays loaded for the life of the process, as decoders may outlive any owner.
/// </summary>
public sealed class TurboJpegLibrary
{
    /// <summary>Names tried in turn: Linux's versioned name first (the unversioned one ships only with the headers).</summary>
    private static readonly string[] FileNames = { "libturbojpeg.so.0", "libturbojpeg.0.dylib", "turbojpeg" };

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr InitDecompressCall();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int DestroyCall(IntPtr handle);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int DecompressHeaderCall(TurboJpegHandle handle, ref byte jpeg, CULong jpegSize,
        out int width, out int height, out int subsampling, out int colorspace);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int DecompressCall(TurboJpegHandle handle, ref byte jpeg, CULong jpegSize,
        ref byte destination, int width, int pitch, int height, int pixelFormat, int flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int ErrorCodeCall(TurboJpegHandle handle);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate IntPtr ErrorTextCall(TurboJpegHandle handle);

    private readonly InitDecompressCall _init;

    private TurboJpegLibrary(string fileName, IntPtr library)
    {
        FileName = fileName;
        _init = Bind<InitDecompressCall>(library, "tjInitDecompress");
        Destroy = Bind<DestroyCall>(library, "tjDestroy");
        DecompressHeader = Bind<DecompressHeaderCall>(library, "tjDecompressHeader3");
        Decompress = Bind<DecompressCall>(library, "tjDecompress2");
        ErrorCode = Bind<ErrorCodeCall>(library, "tjGetErrorCode");
        ErrorText = Bind<ErrorTextCall>(library, "tjGetErrorStr2");
    }

    /// <summary>The name the library was opened by.</summary>
    public string FileName { get; }

    internal DestroyCall Destroy { get; }
    internal DecompressHeaderCall DecompressHeader { get; }
    internal DecompressCall Decompress { get; }
    internal ErrorCodeCall ErrorCode { get; }
    internal ErrorTextCall ErrorText { get; }

    /// <summary>Opens the library, or gives null and why not (not installed, or too old to have the calls used here).</summary>
    public static TurboJpegLibrary? TryLoad(out string reason)
    {
        foreach (var name in FileNames)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            try
            {
                reason = "";
                return new TurboJpegLibrary(name, library);
            }
            catch (EntryPointNotFoundException ex)
            {
                reason = $"{name} lacks {ex.Message}";
                return null;
            }
        }
        reason = "libturbojpeg.so.0 is not installed";
        return null;
    }

    /// <summary>A decoder with a handle of its own, or null when the library cannot make one (out of memory).</summary>
    public JpegFrameDecoder? CreateDecoder() => CreateHandle() is { } handle ? new TurboJpegFrameDecoder(this, handle) : null;

    /// <summary>A fresh decompression handle, or null when the library cannot make one.</summary>
    internal TurboJpegHandle? CreateHandle()
    {
        var handle = new TurboJpegHandle(_init(), Destroy);
        if (!handle.IsInvalid) return handle;
        handle.Dispose();
        return null;
    }

    private static T Bind<T>(IntPtr library, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(library, name, out var address)
            ? Marshal.GetDelegateForFunctionPointer<T>(address)
            : throw new EntryPointNotFoundException(name);
}
