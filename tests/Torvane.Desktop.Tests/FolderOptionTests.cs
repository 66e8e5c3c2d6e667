/*
 * Runs the game headless in a child process with an unusable folder option and checks how it
 * exits. Each test prepares files in its own temporary directory, calls RunGame, then hands the
 * exit code and error text to OneLine.
 */
namespace Torvane.Desktop.Tests;

/// <summary>Folder options pointing at what cannot serve: the real executable refuses them in one line with code 2.</summary>
public sealed class FolderOptionTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-folders-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    (int Code, string Errors) RunGame(params string[] args) =>
        ChildProcess.Run("Torvane.Desktop.dll", ["--headless", "--data-dir", Path.Combine(_dir, "data"), .. args]);

    static void OneLine(int code, string errors, string says)
    {
        Assert.True(code == 2, "exit " + code + ":\n" + errors);
        // Splitting drops the empty piece after a final newline; Single then fails on zero or
        // several lines.
        Assert.Contains(says, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData("/dev/null", "/dev/null is a file, not a folder")]
    [InlineData("file", "file is a file, not a folder")]
    [InlineData("file/below", "file is a file, not a folder")]
    public void A_sandbox_server_at_a_file_is_refused(string server, string says)
    {
        File.WriteAllText(Path.Combine(_dir, "file"), "mine");
        (int code, string errors) = RunGame("--sandbox-server", Path.Combine(_dir, server));
        // Path.Combine drops _dir before a rooted path, so /dev/null is expected without that
        // prefix. For file/below the message blames the parent, _dir/file.
        OneLine(code, errors, "cannot use the sandbox server folder " + Path.Combine(_dir, server) + ": " + (server == "/dev/null" ? "" : _dir + "/") + says);
        // The refused run must leave the existing file's content alone.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_dir, "file")));
    }

    [Fact]
    public void An_assets_folder_without_the_packaged_files_is_refused_naming_what_it_lacks()
    {
        string assets = Directory.CreateDirectory(Path.Combine(_dir, "assets")).FullName;
        Directory.CreateDirectory(Path.Combine(assets, "Store"));
        // With this file present, the message must list only the two still absent.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Assets", "Store", "store_fallback.json"), Path.Combine(assets, "Store", "store_fallback.json"));

        (int code, string errors) = RunGame("--sandbox-server", Path.Combine(_dir, "server"), "--assets", assets);

        OneLine(code, errors, "cannot use the assets folder " + assets + ": it lacks StreamingAssets/config/kelvrasdk_direct_config.json, UI/KelvraSdkGiftCode.json");
    }
}
