using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Torvane.Engine;

/// <summary>What stood in a file's place instead of a regular file the game could read.</summary>
public enum UnusableFile
{
    Folder,

    /// <summary>Empty, or no regular file at all: a named pipe, a device, a socket, or a link to one.</summary>
    NotRegular,

    TooLarge,
}

/// <summary>A file in the place of one of the game's own that is not one it can use; nothing was opened or read.</summary>
public sealed class UnusableFileException(string message, UnusableFile kind) : IOException(message)
{
    public UnusableFile Kind { get; } = kind;
}

/// <summary>
/// The one way the game and its sandbox open the files of their own folders (the data folder, the sandbox's server
/// folder): only regular files are read, and only up to a bound, so that a named pipe (opening it waits for a
/// writer), a device (/dev/zero never ends) or an oversized file in a file's place costs one refusal, never a hang
/// or the memory. What is written goes to a new file made for it, never through whatever stood at the path.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>, or null when nothing is there;
    /// <see cref="UnusableFileException"/> for anything else in its place, other <see cref="IOException"/>s as the
    /// system gives them.
    /// </summary>
    public static byte[]? ReadAllBytes(string path, long maxBytes)
    {
        if (Directory.Exists(path)) throw new UnusableFileException(path + " is a folder", UnusableFile.Folder);
        if (!File.Exists(path)) return null;
        // Anything but a regular file has the size 0; a symbolic link's own size is that of its name, so its target
        // is looked at. The size is looked at before anything is opened.
        var file = new FileInfo(path);
        long size = file.ResolveLinkTarget(returnFinalTarget: true) is FileInfo { Exists: true } target ? target.Length
            : file.LinkTarget == null ? file.Length : 0;
        if (size == 0) throw new UnusableFileException(path + " is empty or not a regular file", UnusableFile.NotRegular);
        if (size > maxBytes) throw TooLarge(path, maxBytes);
        using FileStream fs = OpenRead(path);
        var bytes = new MemoryStream((int)Math.Min(size, maxBytes));
        byte[] chunk = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(chunk)) > 0)
        {
            // It may have grown since its size was looked at.
            if (bytes.Length + n > maxBytes) throw TooLarge(path, maxBytes);
            bytes.Write(chunk, 0, n);
        }
        return bytes.ToArray();
    }

    /// <summary>As <see cref="ReadAllBytes"/>, as text (UTF-8 unless a byte-order mark says otherwise).</summary>
    public static string? ReadAllText(string path, long maxBytes)
    {
        byte[]? bytes = ReadAllBytes(path, maxBytes);
        if (bytes == null) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    static UnusableFileException TooLarge(string path, long maxBytes) =>
        new(path + " is larger than it can be (over " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes)", UnusableFile.TooLarge);

    /// <summary>
    /// A new, empty file at <paramref name="path"/> for writing (a temporary file before it is moved into place):
    /// whatever stood there is removed first, a link or a pipe included, so that nothing is written through it.
    /// </summary>
    public static FileStream CreateNew(string path)
    {
        if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    /// <summary>Writes <paramref name="bytes"/> to a new file at <paramref name="path"/> (see <see cref="CreateNew"/>).</summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        using FileStream fs = CreateNew(path);
        fs.Write(bytes);
    }

    /// <summary>
    /// Opens the file at <paramref name="path"/> for appending, made when missing. A named pipe, a terminal or a
    /// socket in its place is refused at once (<see cref="UnusableFileException"/>) instead of waiting for a reader.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (Directory.Exists(path)) throw new UnusableFileException(path + " is a folder", UnusableFile.Folder);
        if (!Unix.Known) return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        FileStream fs = Unix.Open(path, Unix.WriteOnly | Unix.Create, FileAccess.Write);
        if (!fs.CanSeek)
        {
            fs.Dispose();
            throw new UnusableFileException(path + " is not a regular file", UnusableFile.NotRegular);
        }
        fs.Seek(0, SeekOrigin.End);
        return fs;
    }

    // After the size was looked at, a pipe put in the file's place is still not waited on.
    static FileStream OpenRead(string path)
    {
        if (!Unix.Known) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        FileStream fs = Unix.Open(path, 0, FileAccess.Read);
        if (fs.CanSeek) return fs;
        fs.Dispose();
        throw new UnusableFileException(path + " is not a regular file", UnusableFile.NotRegular);
    }

    /// <summary>The C library's open with O_NONBLOCK, which does not wait for the other end of a named pipe.</summary>
    static class Unix
    {
        public static readonly bool Known = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();
        static readonly bool Mac = OperatingSystem.IsMacOS();

        public const int WriteOnly = 1;
        public static int Create => Mac ? 0x200 : 0x40;
        static int NonBlocking => Mac ? 0x4 : 0x800;
        static int CloseOnExec => Mac ? 0x1000000 : 0x80000;

        // The same on Linux and macOS.
        const int LockShared = 1, LockNonBlocking = 4;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        static extern int OpenFile([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        static extern int Flock(SafeFileHandle fd, int operation);

        /// <summary>
        /// Opens without waiting, and takes the shared advisory lock .NET's own file streams take, so that a file
        /// another stream holds exclusively is refused here too.
        /// </summary>
        public static FileStream Open(string path, int flags, FileAccess access)
        {
            int fd = OpenFile(path, flags | NonBlocking | CloseOnExec, Convert.ToInt32("666", 8));
            if (fd < 0) throw new IOException(path + ": " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            if (Flock(handle, LockShared | LockNonBlocking) != 0)
            {
                string error = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                handle.Dispose();
                throw new IOException(path + " is in use by another process: " + error);
            }
            return new FileStream(handle, access, 1);
        }
    }
}
