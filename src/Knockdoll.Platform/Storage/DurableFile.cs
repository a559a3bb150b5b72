using System.Runtime.InteropServices;

namespace Knockdoll.Platform.Storage;

/// <summary>File steps that survive a crash: writes flushed to the disk, renames made durable.</summary>
internal static partial class DurableFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> (replacing it) and flushes it to the disk.</summary>
    public static void WriteFlushed(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>; null when nothing is there. Throws
    /// <see cref="InvalidDataException"/> for anything else at the path (a folder, a pipe, a device: never opened,
    /// so a pipe cannot hang the caller nor a device fill its memory) and for a longer file.
    /// </summary>
    public static byte[]? ReadOrNull(string path, int maxBytes)
    {
        var (kind, size) = Inspect(path);
        switch (kind)
        {
            case EntryKind.Missing:
                return null;
            case EntryKind.Regular when size > maxBytes:
                throw new InvalidDataException($"it is {size} bytes long (at most {maxBytes} expected)");
            case EntryKind.Regular:
                break;
            default:
                throw new InvalidDataException($"it is a {KindName(kind)}, not a regular file");
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            var buffer = new byte[System.Math.Min(size, maxBytes) + 1];
            int total = 0;
            // A file that grows while it is read is still held to the limit.
            while (total < buffer.Length)
            {
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) throw new InvalidDataException($"it is longer than {maxBytes} bytes");
            return buffer[..total];
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    public enum EntryKind { Missing, Regular, Directory, Other }

    public static string KindName(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "folder",
        EntryKind.Regular => "file",
        EntryKind.Missing => "missing file",
        _ => "special file (pipe, device or socket)",
    };

    /// <summary>What is at <paramref name="path"/> (links followed) and, for a regular file, its length.</summary>
    public static (EntryKind Kind, long Size) Inspect(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                return InspectLinux(path);
            }
            catch (DllNotFoundException)
            {
            }
            catch (EntryPointNotFoundException)
            {
            }
        }
        if (Directory.Exists(path)) return (EntryKind.Directory, 0);
        var info = new FileInfo(path);
        return info.Exists ? (EntryKind.Regular, info.Length) : (EntryKind.Missing, 0);
    }

    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_SIZE = 0x200;
    private const int STATX_MODE_OFFSET = 28;
    private const int STATX_SIZE_OFFSET = 40;
    private const int STATX_BUFFER_BYTES = 256;
    private const int MODE_TYPE_MASK = 0xF000;
    private const int MODE_REGULAR = 0x8000;
    private const int MODE_DIRECTORY = 0x4000;

    private static unsafe (EntryKind, long) InspectLinux(string path)
    {
        // The statx record has one layout on every architecture, unlike stat's.
        byte* buffer = stackalloc byte[STATX_BUFFER_BYTES];
        if (Statx(AT_FDCWD, path, 0, STATX_TYPE | STATX_SIZE, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            const int ENOENT = 2, ENOTDIR = 20;
            if (errno is ENOENT or ENOTDIR) return (EntryKind.Missing, 0);
            throw new IOException($"cannot inspect '{path}' (error {errno})");
        }
        int mode = *(ushort*)(buffer + STATX_MODE_OFFSET) & MODE_TYPE_MASK;
        long size = *(long*)(buffer + STATX_SIZE_OFFSET);
        return mode switch
        {
            MODE_REGULAR => (EntryKind.Regular, size),
            MODE_DIRECTORY => (EntryKind.Directory, 0),
            _ => (EntryKind.Other, 0),
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    /// <summary>
    /// A rename is only durable once the folder's entry list reaches the disk. Best effort: where the folder
    /// cannot be opened (other systems), the file contents are still flushed.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            int fd = Open(folder, 0);
            if (fd < 0) return;
            _ = Fsync(fd);
            _ = Close(fd);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
