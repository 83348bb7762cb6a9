using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Content;

/// <summary>
/// Opens a file of a content package for reading only when it is a regular file, judged on the opened
/// handle (a name checked first could be swapped before the open). On Linux the file is opened without
/// waiting, so a named pipe in place of a picture cannot hold the reader at the open; its type and size
/// then come from the handle itself.
/// </summary>
internal static class RegularFile
{
    private const int ReadOnly = 0, NoWait = 0x800, CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint WantType = 0x1, WantSize = 0x200;
    private const int TypeMask = 0xF000, Regular = 0x8000;
    // Where the mode and the size lie in the kernel's file status record (the same on every Linux).
    private const int ModeAt = 28, SizeAt = 40, StatusLength = 256;

    /// <summary>The handle and the file's length; throws <see cref="ContentException"/> for anything but a regular file.</summary>
    public static SafeFileHandle Open(string fullPath, string displayPath, out long length)
    {
        if (!OperatingSystem.IsLinux()) return OpenPortable(fullPath, displayPath, out length);
        var name = System.Text.Encoding.UTF8.GetBytes(fullPath + "\0");
        int fd = open(name, ReadOnly | NoWait | CloseOnExec);
        if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), fullPath, displayPath);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var status = new byte[StatusLength];
        if (statx(fd, new byte[] { 0 }, EmptyPath, WantType | WantSize, status) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw Failure(error, fullPath, displayPath);
        }
        int mode = BitConverter.ToUInt16(status, ModeAt);
        if ((mode & TypeMask) != Regular)
        {
            handle.Dispose();
            throw new ContentException(displayPath, 0, $"'{displayPath}' is {Describe(mode & TypeMask)}, not a regular file");
        }
        length = (long)BitConverter.ToUInt64(status, SizeAt);
        return handle;
    }

    private static SafeFileHandle OpenPortable(string fullPath, string displayPath, out long length)
    {
        SafeFileHandle handle;
        try { handle = File.OpenHandle(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (FileNotFoundException) { throw new ContentException(displayPath, 0, $"'{displayPath}' not found"); }
        catch (DirectoryNotFoundException) { throw new ContentException(displayPath, 0, $"'{displayPath}' not found"); }
        if ((File.GetAttributes(handle) & (FileAttributes.Directory | FileAttributes.Device)) != 0)
        {
            handle.Dispose();
            throw new ContentException(displayPath, 0, $"'{displayPath}' is not a regular file");
        }
        length = RandomAccess.GetLength(handle);
        return handle;
    }

    private static string Describe(int type) => type switch
    {
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "a special file",
    };

    private static Exception Failure(int errno, string fullPath, string displayPath) => errno switch
    {
        2 or 20 => new FileNotFoundException($"'{displayPath}' not found", fullPath),
        13 or 1 => new UnauthorizedAccessException($"'{displayPath}' may not be read (permission denied)"),
        _ => new IOException($"'{displayPath}' cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})"),
    };

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int statx(int dirfd, byte[] path, int flags, uint mask, byte[] status);
}
