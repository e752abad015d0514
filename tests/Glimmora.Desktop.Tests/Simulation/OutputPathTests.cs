/*
 * Runs the launcher's simulation in process with --json or --plot pointing at awkward paths, then
 * checks the exit code, the error lines and what stands at the path afterwards. Exit code 0 means
 * the output was written, 1 that it could not be, and 2 that the command line itself was wrong.
 * All runs go through one helper that limits their time. The tests rely on /dev/full, FIFOs and
 * symbolic links, so they need a Unix-like system.
 */
using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.Tests.Simulation;

/// <summary>
/// The simulator's outputs, where the command line says: a regular file is replaced, anything else (a
/// device, a FIFO, a folder) is written in place or refused, never replaced, and a write that fails fails
/// the run.
/// </summary>
public sealed class OutputPathTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts with its own folder,
    /// removed again by Dispose.
    /// </summary>
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Works on another thread because opening a FIFO can block for ever; after 60 seconds the test
    /// fails instead of holding up the whole suite.
    /// </summary>
    static (int Code, string Err) Run(params string[] args)
    {
        var errors = new StringWriter();
        var run = Task.Run(() => Launcher.Run(args, TextWriter.Null, errors));
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the run hangs");
        return (run.Result, errors.ToString());
    }

    [Fact]
    public void A_device_that_takes_no_bytes_fails_the_run_and_stays_a_device()
    {
        // /dev/full can be opened but fails each write as if the disk were full, so the error
        // appears only when the bytes are written.
        var (code, err) = Run("--simulate", "2000", "--seed", "1", "--json", "/dev/full");
        Assert.Equal(1, code);
        Assert.Contains("cannot write /dev/full", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // Replacing the path by a renamed temporary file would have left a regular file here.
        Assert.Equal(DataFileKind.Special, DataFile.KindOf("/dev/full"));
    }

    [Fact]
    public async Task A_fifo_is_written_in_place_to_its_reader_and_refused_without_one()
    {
        var fifo = _dir.File("out.json");
        Tests.Engine.StrangeFileTests.MakeSpecial("fifo", fifo);
        // With no reader the run must end with an error rather than wait for one.
        var (code, err) = Run("--simulate", "2000", "--seed", "1", "--json", fifo);
        Assert.Equal(1, code);
        Assert.Contains("nothing reads", err);

        var reader = Task.Run(() => File.ReadAllText(fifo));
        // Gives the reader time to open the FIFO, since a run that starts before it would be
        // refused as above.
        await Task.Delay(200);
        (code, _) = Run("--simulate", "2000", "--seed", "1", "--json", fifo);
        Assert.Equal(0, code);
        // The reader finishes only when the writer closes its end, so this wait is limited as
        // well.
        Assert.True(await Task.WhenAny(reader, Task.Delay(TimeSpan.FromSeconds(30))) == reader, "the reader got nothing");
        Assert.Contains("\"monte_carlo\"", await reader);
        Assert.Equal(DataFileKind.Special, DataFile.KindOf(fifo));
    }

    [Fact]
    public void A_folder_is_refused_before_the_run_and_a_link_to_a_file_writes_its_target()
    {
        var folder = _dir.File("out.png");
        Directory.CreateDirectory(folder);
        var (code, err) = Run("--simulate", "2000", "--plot", folder);
        Assert.Equal(1, code);
        Assert.Contains("it is a folder", err);
        Assert.True(Directory.Exists(folder));

        var target = _dir.File("target.json");
        File.WriteAllText(target, "old");
        var link = _dir.File("link.json");
        File.CreateSymbolicLink(link, target);
        (code, _) = Run("--simulate", "2000", "--json", link);
        Assert.Equal(0, code);
        // The link itself must survive, with the new content in the file it points to.
        Assert.True(DataFile.IsLink(link));
        Assert.Contains("\"monte_carlo\"", File.ReadAllText(target));
    }

    [Fact]
    public void The_same_file_for_both_outputs_is_a_wrong_command_line()
    {
        var file = _dir.File("out.png");
        var link = _dir.File("other.png");
        File.WriteAllText(file, "kept");
        File.CreateSymbolicLink(link, file);
        // Three spellings of one file: the same path, a symbolic link to it, and a path with a "."
        // in it. Comparing the strings alone would catch only the first.
        foreach (var other in new[] { file, link, Path.Combine(_dir.Path, ".", "out.png") })
        {
            var (code, err) = Run("--simulate", "2000", "--json", file, "--plot", other);
            Assert.Equal(2, code);
            Assert.Contains("the same file", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        Assert.Equal("kept", File.ReadAllText(file));
    }

    /// <summary>The output in every state its path can be in: the exit code, and what stands there after.</summary>
    [Theory]
    [InlineData("missing", 0)]
    [InlineData("empty", 0)]
    [InlineData("huge", 0)]
    [InlineData("dangling link", 0)]
    [InlineData("not readable", 0)]
    [InlineData("not writable", 1)]
    [InlineData("full disk", 1)]
    public void An_output_in_every_state_is_written_or_fails_the_run_leaving_what_was_there(string what, int code)
    {
        var file = _dir.File("out.json");
        var target = _dir.File("target.json");
        byte[] old = what == "huge" ? new byte[20 << 20] : [];
        // "missing" matches no case, so nothing is created for it. For "dangling link" the target
        // is left out on purpose.
        switch (what)
        {
            case "empty" or "huge" or "not readable" or "not writable" or "full disk": File.WriteAllBytes(file, old); break;
            case "dangling link": File.CreateSymbolicLink(file, target); break;
        }
        // The fault lasts until the using block ends, so the checks after it can read the file
        // again. A null resource is allowed and means no fault. A full disk is set on the folder,
        // not on the file.
        using (what switch
        {
            "not readable" => DataFile.InjectFault(file, DataFileFault.NotReadable),
            "not writable" => DataFile.InjectFault(file, DataFileFault.ReadOnly),
            "full disk" => DataFile.InjectFault(_dir.Path, DataFileFault.FullDisk),
            _ => null,
        })
        {
            var (exit, err) = Run("--simulate", "2000", "--seed", "1", "--json", file);
            Assert.Equal(code, exit);
            Assert.Equal(code == 0 ? 0 : 1, err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        }
        // Writing through a dangling link creates its target.
        var written = what == "dangling link" ? target : file;
        if (code == 0) Assert.Contains("\"monte_carlo\"", File.ReadAllText(written));
        else Assert.Equal(old, File.ReadAllBytes(file));
        if (what == "dangling link") Assert.True(DataFile.IsLink(file));
        // Neither success nor failure may leave a temporary file beside the output.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }
}
