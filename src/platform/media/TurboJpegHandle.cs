using Microsoft.Win32.SafeHandles;

namespace SiteTour.Platform.Media;

/// <summary>
/// One libturbojpeg decompression handle. As a safe handle it is held for the length of every call made
/// with it, so disposing it while another thread is inside a decode frees it only after that call returns.
/// </summary>
internal sealed class TurboJpegHandle : SafeHandleZeroOrMinusOneIsInvalid
{
    private readonly TurboJpegLibrary.DestroyCall _destroy;

    public TurboJpegHandle(IntPtr handle, TurboJpegLibrary.DestroyCall destroy) : base(ownsHandle: true)
    {
        _destroy = destroy;
        SetHandle(handle);
    }

    protected override bool ReleaseHandle() => _destroy(handle) == 0;
}
