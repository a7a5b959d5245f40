using System.Runtime.InteropServices;

namespace Nightmarsh.Engine.Settings;

/// <summary>A local file that cannot be used: its message says why, in one line.</summary>
public sealed class LocalFileException(string message, bool notRegular) : IOException(message)
{
    /// <summary>The path names a pipe, a device or the like rather than a too large file.</summary>
    public bool NotRegular { get; } = notRegular;
}

/// <summary>
/// Reads the program's own small files (settings, region maps) safely: only regular files, and at
/// most a size cap, so a pipe, a device or a huge file gives a clear error instead of a hang or an
/// exhausted memory.
/// </summary>
public static class LocalFile
{
    /// <summary>Plenty for every file the program reads.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>The whole file as UTF-8 text; throws <see cref="LocalFileException"/> for a non-regular or too large file.</summary>
    public static string ReadText(string path, int maxBytes = MaxBytes)
    {
        if (Kind(path) is { } kind && kind != FileKind.Regular)
            throw new LocalFileException($"{path} is not a regular file (it is a {kind.ToString().ToLowerInvariant()}); refusing to read it", notRegular: true);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(4096, stream.CanSeek ? stream.Length + 1 : 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw new LocalFileException($"{path} is larger than {maxBytes / 1024} KB; refusing to read it", notRegular: false);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
            if (total > maxBytes) throw new LocalFileException($"{path} is larger than {maxBytes / 1024} KB; refusing to read it", notRegular: false);
        }
        return new System.Text.UTF8Encoding(false).GetString(buffer, 0, total);
    }

    public enum FileKind { Regular, Directory, Pipe, Device, Socket, Link, Other }

    /// <summary>What the path names (links followed), or null where the system cannot tell.</summary>
    public static FileKind? Kind(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var buf = new byte[256];
            // statx's layout is the same on every Linux architecture: the mode is the 16 bits at offset 28.
            if (Statx(AtFdCwd, path, 0, StatxType, buf) != 0) return null;
            int mode = BitConverter.ToUInt16(buf, 28) & 0xF000;
            return mode switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0x1000 => FileKind.Pipe,
                0x2000 or 0x6000 => FileKind.Device,
                0xC000 => FileKind.Socket,
                0xA000 => FileKind.Link,
                _ => FileKind.Other,
            };
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 1;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
