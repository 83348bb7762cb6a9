using System.Runtime.InteropServices;
using Raylib_cs;

namespace SiteTour.Backend.Window;

/// <summary>A picture encoded as PNG in memory, so the file is written by code that checks every write.</summary>
public static class Png
{
    public static unsafe byte[] Encode(Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0) throw new IOException("the picture could not be encoded as PNG");
        try
        {
            var bytes = new byte[size];
            Marshal.Copy((nint)data, bytes, 0, size);
            return bytes;
        }
        finally { Raylib.MemFree(data); }
    }
}
