using System.Runtime.InteropServices;

namespace Quarrix;

/// <summary>What stands at a path the world reads: nothing, a regular file of some length, or something else.</summary>
internal enum WorldFileKind
{
    /// <summary>No file (a link to nothing counts as none).</summary>
    Missing,

    /// <summary>A regular file, possibly behind links.</summary>
    Regular,

    /// <summary>A folder, pipe, device, socket, or a file whose kind could not be found out.</summary>
    Other,
}

/// <summary>
/// File-system checks for the world's own files: what kind of file a path names (so that only regular files are
/// opened: a pipe would block the start, a device would never end), reads with a size limit, and flushing a folder
/// to the disk so that a rename in it survives a power cut.
/// </summary>
internal static class WorldFiles
{
    /// <summary>
    /// The kind of <paramref name="path"/>, following links; its length when regular; a few words on what it is.
    /// Where the kind cannot be told (not Linux), a pipe or a device shows as a file of length 0: such a file is
    /// given the length −1, which <see cref="ReadAtMost"/> never opens.
    /// </summary>
    internal static (WorldFileKind Kind, long Length, string What) Probe(string path)
    {
        if (OperatingSystem.IsLinux() && ProbeLinux(path) is { } found) return found;
        if (Directory.Exists(path)) return (WorldFileKind.Other, 0, "a folder");
        if (!File.Exists(path)) return (WorldFileKind.Missing, 0, "");
        try
        {
            var info = new FileInfo(path);
            FileSystemInfo target = info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
            target.Refresh();
            if (target is not FileInfo file || !file.Exists)
                return Directory.Exists(target.FullName) ? (WorldFileKind.Other, 0, "a link to a folder") : (WorldFileKind.Missing, 0, "");
            return (WorldFileKind.Regular, file.Length == 0 ? -1 : file.Length, "a file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (WorldFileKind.Other, 0, "a file that cannot be examined (" + e.Message + ")");
        }
    }

    /// <summary>
    /// The whole content of a regular file of about <paramref name="length"/> bytes, reading at most
    /// <paramref name="cap"/> + 1 bytes; null when it holds more than <paramref name="cap"/>. A file of length −1
    /// is not opened and reads as empty. Throws IOException or UnauthorizedAccessException when the read fails.
    /// </summary>
    internal static byte[]? ReadAtMost(string path, long length, int cap)
    {
        if (length < 0) return Array.Empty<byte>();
        if (length > cap) return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var buffer = new byte[(int)length + 1];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                // The file grew since it was looked at: keep reading, but never past the cap.
                if (buffer.Length > cap) return null;
                Array.Resize(ref buffer, (int)Math.Min(2L * buffer.Length, cap + 1L));
            }
            int read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0) break;
            filled += read;
        }
        if (filled > cap) return null;
        Array.Resize(ref buffer, filled);
        return buffer;
    }

    /// <summary>
    /// Creates <paramref name="folder"/> with any missing parents and flushes the parent of each folder it made, so
    /// that the new folders are still there after a power cut.
    /// </summary>
    internal static void CreateFolder(string folder)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (Directory.Exists(full)) return;
        var made = new List<string>();
        for (string? d = full; d is not null && !Directory.Exists(d); d = Path.GetDirectoryName(d)) made.Add(d);
        Directory.CreateDirectory(full);
        for (int i = made.Count - 1; i >= 0; i--)
            if (Path.GetDirectoryName(made[i]) is { } parent) SyncFolder(parent);
    }

    /// <summary>
    /// Flushes a folder's entries (the names that renames and new files put there) to the disk. Done on Linux;
    /// skipped quietly where the system or the file system does not allow it. Throws IOException when the disk
    /// reports an input/output error.
    /// </summary>
    internal static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() || !_nativeCallsWork) return;
        try
        {
            int fd = Native.Open(folder, Native.O_RDONLY | Native.O_CLOEXEC);
            if (fd < 0) return;
            int failed = Native.FSync(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();
            Native.Close(fd);
            if (failed == Native.EIO) throw new IOException("The folder " + folder + " could not be flushed to the disk (input/output error).");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _nativeCallsWork = false;
        }
    }

    private static bool _nativeCallsWork = true;

    private static (WorldFileKind, long, string)? ProbeLinux(string path)
    {
        if (!_nativeCallsWork) return null;
        var buffer = new byte[Native.StatxSize];
        try
        {
            // Without AT_SYMLINK_NOFOLLOW links are followed: the kind and length are the final target's.
            if (Native.Statx(Native.AT_FDCWD, path, 0, Native.STATX_TYPE | Native.STATX_SIZE, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is Native.ENOENT or Native.ENOTDIR) return (WorldFileKind.Missing, 0, "");
                if (errno == Native.ENOSYS) return null;
                return (WorldFileKind.Other, 0, "a file that cannot be examined (error " + errno + ")");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _nativeCallsWork = false;
            return null;
        }
        int type = BitConverter.ToUInt16(buffer, Native.StatxModeOffset) & Native.S_IFMT;
        long length = BitConverter.ToInt64(buffer, Native.StatxSizeOffset);
        return type switch
        {
            Native.S_IFREG => (WorldFileKind.Regular, length, "a file"),
            Native.S_IFDIR => (WorldFileKind.Other, 0, "a folder"),
            Native.S_IFIFO => (WorldFileKind.Other, 0, "a named pipe"),
            Native.S_IFCHR or Native.S_IFBLK => (WorldFileKind.Other, 0, "a device"),
            Native.S_IFSOCK => (WorldFileKind.Other, 0, "a socket"),
            _ => (WorldFileKind.Other, 0, "not a regular file"),
        };
    }

    // The few C library calls the managed file API lacks: the kind of a file, and flushing a folder.
    private static class Native
    {
        internal const int AT_FDCWD = -100;
        internal const uint STATX_TYPE = 0x1;
        internal const uint STATX_SIZE = 0x200;
        // struct statx has the same layout on every Linux architecture.
        internal const int StatxSize = 256;
        internal const int StatxModeOffset = 28;
        internal const int StatxSizeOffset = 40;
        internal const int S_IFMT = 0xF000;
        internal const int S_IFSOCK = 0xC000;
        internal const int S_IFREG = 0x8000;
        internal const int S_IFBLK = 0x6000;
        internal const int S_IFDIR = 0x4000;
        internal const int S_IFCHR = 0x2000;
        internal const int S_IFIFO = 0x1000;
        internal const int O_RDONLY = 0;
        internal const int O_CLOEXEC = 0x80000;
        internal const int ENOENT = 2;
        internal const int EIO = 5;
        internal const int ENOTDIR = 20;
        internal const int ENOSYS = 38;

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        internal static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        internal static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        internal static extern int FSync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        internal static extern int Close(int fd);
    }
}
