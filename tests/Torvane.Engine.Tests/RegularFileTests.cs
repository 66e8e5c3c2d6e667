/*
 * Checks which paths RegularFile agrees to read, append to or replace, using real pipes, links,
 * folders and files in a temporary folder made for each test. Cases that need mkfifo, /dev/zero or
 * links run on Linux only and return early or are skipped elsewhere.
 */
using System.Diagnostics;

namespace Torvane.Engine.Tests;

public sealed class RegularFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-regular-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    string At(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Makes a named pipe and returns its path. It waits for mkfifo to exit, because the pipe must
    /// exist before the caller opens it.
    /// </summary>
    string Fifo(string name)
    {
        using (Process mkfifo = Process.Start("mkfifo", At(name))) mkfifo.WaitForExit();
        return At(name);
    }

    /// <summary>
    /// Each kind puts something different at the same path. Opening the pipe to read could block
    /// with no writer, and /dev/zero never ends, so a refusal that came only after reading would
    /// hang. An empty file counts as not regular here.
    /// </summary>
    [Theory]
    [InlineData("pipe", UnusableFile.NotRegular)]
    [InlineData("zero", UnusableFile.NotRegular)]
    [InlineData("empty", UnusableFile.NotRegular)]
    [InlineData("folder", UnusableFile.Folder)]
    [InlineData("large", UnusableFile.TooLarge)]
    public void Anything_but_a_regular_file_within_the_bound_is_refused_without_being_read(string kind, UnusableFile expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = At("f");
        switch (kind)
        {
            case "pipe": Fifo("f"); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "folder": Directory.CreateDirectory(path); break;
            // One byte over the bound of 100 passed below.
            case "large": File.WriteAllBytes(path, new byte[101]); break;
        }
        Assert.Equal(expected, Assert.Throws<UnusableFileException>(() => RegularFile.ReadAllBytes(path, 100)).Kind);
    }

    [Fact]
    public void A_regular_file_or_a_link_to_one_is_read_nothing_there_is_null_and_a_dangling_link_is_refused()
    {
        File.WriteAllText(At("text"), "\uFEFFhello");
        Assert.Equal("hello", RegularFile.ReadAllText(At("text"), 100));
        if (OperatingSystem.IsLinux())
        {
            File.CreateSymbolicLink(At("link"), At("text"));
            Assert.Equal("hello", RegularFile.ReadAllText(At("link"), 100));
            // A link whose target is gone throws, unlike the path with nothing at it below, which
            // gives null.
            File.CreateSymbolicLink(At("dangling"), At("nowhere"));
            Assert.Equal(UnusableFile.NotRegular, Assert.Throws<UnusableFileException>(() => RegularFile.ReadAllText(At("dangling"), 100)).Kind);
        }
        Assert.Null(RegularFile.ReadAllBytes(At("missing"), 100));
    }

    [Fact]
    public void Appending_to_a_named_pipe_is_refused_at_once_and_a_new_file_replaces_what_stood_at_its_path()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Opening a pipe for writing normally waits for a reader. None exists here, so the call
        // has to fail rather than wait.
        Assert.Throws<IOException>(() => RegularFile.OpenAppend(Fifo("log")));

        // The first call creates the file and the second must add to it; truncating would leave
        // only "b".
        using (FileStream log = RegularFile.OpenAppend(At("log2"))) log.Write("a"u8);
        using (FileStream log = RegularFile.OpenAppend(At("log2"))) log.Write("b"u8);
        Assert.Equal("ab", File.ReadAllText(At("log2")));

        // A link in a temporary file's place is removed, not written through; a pipe too.
        File.WriteAllText(At("target"), "kept");
        File.CreateSymbolicLink(At("tmp"), At("target"));
        RegularFile.WriteNew(At("tmp"), "new"u8);
        Assert.Equal(("kept", "new"), (File.ReadAllText(At("target")), File.ReadAllText(At("tmp"))));
        // The pipe is removed and a regular file takes its place, so the write does not wait for a
        // reader.
        RegularFile.WriteNew(Fifo("tmp2"), "new"u8);
        Assert.Equal("new", File.ReadAllText(At("tmp2")));
    }
}
