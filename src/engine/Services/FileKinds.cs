using System.Runtime.InteropServices;

namespace Bivu.Engine.Services;

// What a path names, asked of the system without opening it: opening a pipe waits for a writer, and a device such as
// /dev/zero never ends, so the settings store must know a file is regular before it reads.
internal static class FileKinds
{
    public enum Kind
    {
        Missing = 0,
        Regular = 1,
        Other = 2,
    }

    private const int AtCurrentDirectory = -100;
    private const uint WantTypeAndSize = 0x0001 | 0x0200;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int NoSuchEntry = 2;
    private const int NotADirectory = 20;

    private static bool noStatx = !OperatingSystem.IsLinux();

    /// <summary>What the path names after following links, and its size in bytes when it is a regular file.</summary>
    public static Kind Of(string path, out long size)
    {
        size = 0;
        if (!noStatx)
        {
            try
            {
                // statx has one layout on every Linux architecture: the mode at byte 28, the size at byte 40.
                var buffer = new byte[256];
                if (statx(AtCurrentDirectory, path, 0, WantTypeAndSize, buffer) != 0)
                {
                    var error = Marshal.GetLastPInvokeError();
                    return error is NoSuchEntry or NotADirectory ? Kind.Missing : throw new IOException("Cannot inspect " + path + " (error " + error + ")");
                }

                var mode = BitConverter.ToUInt16(buffer, 28);
                size = BitConverter.ToInt64(buffer, 40);
                return (mode & TypeMask) == RegularType ? Kind.Regular : Kind.Other;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                noStatx = true;
            }
        }

        // Elsewhere: what the framework can tell without opening the file.
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return Directory.Exists(path) ? Kind.Other : Kind.Missing;
        }

        if (info.Attributes.HasFlag(FileAttributes.Device))
        {
            return Kind.Other;
        }

        size = info.Length;
        return Kind.Regular;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
