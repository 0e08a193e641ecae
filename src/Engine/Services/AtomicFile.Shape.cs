using System.Runtime.InteropServices;

namespace PirateCode.Engine;

/// <summary>What is at a path, looked at without following a link there.</summary>
public enum FileShape
{
    Missing = 0,
    /// <summary>A plain file: the only kind the game reads.</summary>
    Regular = 1,
    Folder = 2,
    /// <summary>A symbolic link (not followed).</summary>
    Link = 3,
    /// <summary>A pipe, a device or a socket: reading one can block for ever or never end.</summary>
    Special = 4,
}

/// <summary>
/// The facts of one path, as <c>lstat</c> gives them: its shape, its owner's user id
/// (<see cref="UNKNOWN_OWNER"/> where the system does not tell), its permission bits and its size.
/// </summary>
public readonly record struct FileFacts(FileShape shape, uint owner, UnixFileMode mode, long size)
{
    public const uint UNKNOWN_OWNER = uint.MaxValue;

    /// <summary>Whether the group or anybody else may write it.</summary>
    public bool othersCanWrite => (mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0;
}

public static partial class AtomicFile
{
    /// <summary>
    /// The facts of the path itself (a link is reported as a link, not followed). On Linux they come
    /// from <c>statx</c>, so a pipe or a device is told apart from a plain file; elsewhere from the
    /// file system's own view, with the owner unknown. Never throws: a path that cannot be looked at
    /// is reported as missing.
    /// </summary>
    public static FileFacts Inspect(string path)
    {
        if (string.IsNullOrEmpty(path)) return new FileFacts(FileShape.Missing, FileFacts.UNKNOWN_OWNER, 0, 0);
        if (OperatingSystem.IsLinux() && TryStatx(path, out var facts)) return facts;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return new FileFacts(FileShape.Link, FileFacts.UNKNOWN_OWNER, 0, 0);
            if (Directory.Exists(path)) return new FileFacts(FileShape.Folder, FileFacts.UNKNOWN_OWNER, UnixMode(path), 0);
            if (info.Exists) return new FileFacts(FileShape.Regular, FileFacts.UNKNOWN_OWNER, UnixMode(path), info.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            // Reported as missing below.
        }
        return new FileFacts(FileShape.Missing, FileFacts.UNKNOWN_OWNER, 0, 0);
    }

    /// <summary>This process's user id (Unix), or <see cref="FileFacts.UNKNOWN_OWNER"/> where there is none.</summary>
    public static uint CurrentUserId()
    {
        if (OperatingSystem.IsWindows()) return FileFacts.UNKNOWN_OWNER;
        try { return Native.getuid(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return FileFacts.UNKNOWN_OWNER;
        }
    }

    private static UnixFileMode UnixMode(string path) => OperatingSystem.IsWindows() ? 0 : File.GetUnixFileMode(path);

    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const uint STATX_TYPE = 0x1, STATX_MODE = 0x2, STATX_UID = 0x8, STATX_SIZE = 0x200;
    private const int ENOENT = 2, ENOTDIR = 20;

    /// <summary><c>struct statx</c> has one layout on every Linux architecture: the fields used sit at fixed offsets.</summary>
    private static bool TryStatx(string path, out FileFacts facts)
    {
        facts = default;
        var buffer = new byte[256];
        int result;
        try { result = Native.statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_MODE | STATX_UID | STATX_SIZE, buffer); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR)
            {
                facts = new FileFacts(FileShape.Missing, FileFacts.UNKNOWN_OWNER, 0, 0);
                return true;
            }
            return false; // let the portable path say what it can
        }
        var uid = MemoryMarshal.Read<uint>(buffer.AsSpan(20));
        var mode = MemoryMarshal.Read<ushort>(buffer.AsSpan(28));
        var size = MemoryMarshal.Read<long>(buffer.AsSpan(40));
        var shape = (mode & 0xF000) switch
        {
            0x8000 => FileShape.Regular,
            0x4000 => FileShape.Folder,
            0xA000 => FileShape.Link,
            _ => FileShape.Special,
        };
        facts = new FileFacts(shape, uid, (UnixFileMode)(mode & 0xFFF), size);
        return true;
    }

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "getuid")]
        internal static partial uint getuid();

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
    }
}
