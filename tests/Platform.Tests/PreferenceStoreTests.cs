/*
 * Exercises the saved-preferences store against real files: typed reads, commits at the end of a
 * frame and on quit, damaged or read-only files, and a process killed from outside. Tests either
 * open a store directly on a file in a temporary directory, or point the engine at that directory
 * and let frames drive the commits. What reached the disk is checked through a second connection,
 * because the writing store also shows its uncommitted values. Error cases compare the captured
 * log as well, and small components write values at chosen moments of a frame or of shutdown.
 */
using System.Diagnostics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;

namespace Boulevard.Platform.Tests;

public sealed class PreferenceStoreTests : EngineTest
{
    private readonly TempDirectory _dir = new();

    private string StorePath => _dir.File(DataDirectory.StoreFileName);

    public override void Dispose()
    {
        // The engine's teardown comes first, so the directory is deleted only after the base class
        // has finished with it.
        base.Dispose();
        _dir.Dispose();
    }

    /// <summary>A second, independent connection to the same file: sees only what was committed.</summary>
    private PreferenceStore Peek() => PreferenceStore.Open(StorePath);

    [Fact]
    public void TypedValuesAndDefaults()
    {
        var s = Engine.Preferences;
        s.SetInt("i", -42);
        s.SetFloat("f", 3.25f);
        s.SetString("s", "Olá, motorista");
        s.SetString("empty", "");

        Assert.Equal(-42, s.GetInt("i"));
        Assert.Equal(3.25f, s.GetFloat("f"));
        Assert.Equal("Olá, motorista", s.GetString("s"));
        Assert.True(s.HasKey("empty"));
        Assert.Equal(0, s.GetInt("missing"));
        Assert.Equal(0f, s.GetFloat("missing"));
        Assert.Equal("", s.GetString("missing"));
        Assert.Equal(5, s.GetInt("missing", 5));
        // Another kind under the key reads as the default, never as a converted value.
        Assert.Equal(0, s.GetInt("f"));
        Assert.Equal("", s.GetString("i"));
        // Writing another kind under an existing key replaces the old value: the integer -42 is
        // gone and reads as the default 0, not as 1.
        s.SetFloat("i", 1.5f);
        Assert.Equal(0, s.GetInt("i"));
        Assert.Equal(1.5f, s.GetFloat("i"));
    }

    [Fact]
    public void WritesAreCommittedAtTheEndOfTheFrame_AndReadBackAfterReopening()
    {
        // From here on the engine's preferences live in the temporary directory, where a second
        // connection can look at them.
        UseDataDirectory(_dir.Path);
        var writer = new GameObject("w").AddComponent<Writer>();
        writer.Writes = () =>
        {
            Prefs.SetInt("$", 9876543);
            Prefs.SetFloat("CVolume", 0.8f);
            Prefs.SetString("UserName", "ana");
        };
        Host.RunFrame();
        Assert.False(Engine.Preferences.HasPendingWrites);
        using (var peek = Peek())
        {
            Assert.Equal(9876543, peek.GetInt("$"));
            Assert.Equal(0.8f, peek.GetFloat("CVolume"));
            Assert.Equal("ana", peek.GetString("UserName"));
        }

        // A write between frames is not on disk until the next frame ends.
        Prefs.SetInt("$", 1);
        // The engine still holds the file open here, so this also shows that a second reader can
        // open it beside the writer and gets the last committed value.
        using (var peek = Peek())
            Assert.Equal(9876543, peek.GetInt("$"));
        // Stops the per-frame writes; otherwise the next frame would set the key back to 9876543
        // before its commit.
        writer.Writes = null;
        Host.RunFrame();
        using (var peek = Peek())
            Assert.Equal(1, peek.GetInt("$"));

        // Shuts the engine down before the last look, so the final values are read from a file the
        // engine has let go of.
        Host.Dispose();
        Engine.Reset();
        using var reopened = Peek();
        Assert.Equal(3, reopened.Count);
        Assert.Equal(1, reopened.GetInt("$"));
        Assert.Equal("ana", reopened.GetString("UserName"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllAreCommittedToo()
    {
        using (var s = PreferenceStore.Open(StorePath))
        {
            s.SetInt("a", 1);
            s.SetInt("b", 2);
            s.SetInt("c", 3);
            s.Commit();
            s.DeleteKey("a");
            // Deleting an unknown key is allowed and must not disturb the deletion pending beside
            // it.
            s.DeleteKey("never there");
            Assert.False(s.HasKey("a"));
            s.Commit();
            using (var peek = Peek())
                Assert.Equal(new[] { "b", "c" }, peek.Keys.Order());

            // Clearing and a new write go into the same commit, so their order has to be kept: the
            // key set after the clearing survives it.
            s.DeleteAll();
            s.SetInt("after", 4);
            Assert.Equal(new[] { "after" }, s.Keys);
            s.Commit();
        }
        using var reopened = Peek();
        Assert.Equal(new[] { "after" }, reopened.Keys);
        Assert.Equal(4, reopened.GetInt("after"));
    }

    [Fact]
    public void QuitCommitsWhatTheQuitHooksWrote()
    {
        UseDataDirectory(_dir.Path);
        new GameObject("q").AddComponent<SavesOnQuit>();
        Host.RunFrame();
        // No frame runs after this, so the two values can only reach the file through a commit
        // made during the quit itself, after both hooks have run.
        Host.Quit();
        using var peek = Peek();
        Assert.Equal(1, peek.GetInt("saved on quit"));
        Assert.Equal(1, peek.GetInt("saved on destroy"));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("truncated")]
    public void AnUnreadableFileIsMovedAsideWithAnErrorLineAndANewStoreStarts(string damage)
    {
        byte[] bad;
        if (damage == "text")
        {
            bad = "this is not a preference store, just some bytes\n"u8.ToArray();
        }
        else
        {
            using (var s = PreferenceStore.Open(StorePath))
            {
                // Fills the store with about 20,000 characters, so the file is far longer than the
                // 100 bytes kept below and there are pages to spoil.
                for (var i = 0; i < 200; i++)
                    s.SetString($"key{i}", new string('x', 100));
            }
            // A valid header followed by garbage pages.
            var good = File.ReadAllBytes(StorePath);
            bad = good[..100].Concat(Enumerable.Repeat((byte)0xA5, good.Length - 100)).ToArray();
            // Removes companion files along with the store, so the damaged bytes are opened with
            // nothing beside them to recover from.
            foreach (var f in Directory.GetFiles(_dir.Path))
                File.Delete(f);
        }
        File.WriteAllBytes(StorePath, bad);

        using var log = Log.Capture();
        using (var store = PreferenceStore.Open(StorePath))
        {
            Assert.Equal(0, store.Count);
            store.SetInt("fresh", 1);
        }

        var error = Assert.Single(log.Texts(LogLevel.Error));
        Assert.StartsWith($"preference store {StorePath} could not be read (", error);
        // The moved file may have companions with the same prefix; the filter leaves them out so
        // that exactly one main file is counted.
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, DataDirectory.StoreFileName + ".unreadable-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.EndsWith($"moved it to {aside} and started a new store", error);
        // The damaged bytes must survive unchanged under the new name: they are set aside, not
        // repaired or cut.
        Assert.Equal(bad, File.ReadAllBytes(aside));
        using var reopened = Peek();
        // The value was set without a Commit, so disposing the store has to write what is pending.
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    [Fact]
    public void AnUnreadableFileWhoseMovedAsideNameIsTakenTakesTheNextFreeOne()
    {
        var bad = "not a store"u8.ToArray();
        File.WriteAllBytes(StorePath, bad);
        var now = DateTime.UtcNow;
        // Takes the names for this second and the next, so the clash happens even if the clock
        // ticks over before the store is opened.
        foreach (var t in new[] { now, now.AddSeconds(1) })
            File.WriteAllText($"{StorePath}.unreadable-{t:yyyyMMddHHmmss}", "an earlier one");
        using var log = Log.Capture();
        using (var store = PreferenceStore.Open(StorePath))
            store.SetInt("fresh", 1);
        var error = Assert.Single(log.Texts(LogLevel.Error));
        // Cuts the path out of the message, between "moved it to " and " and started", because the
        // name chosen after a clash is not known beforehand.
        var aside = error[(error.IndexOf("moved it to ", StringComparison.Ordinal) + "moved it to ".Length)..error.IndexOf(" and started", StringComparison.Ordinal)];
        Assert.Equal(bad, File.ReadAllBytes(aside));
        // Both earlier files must still hold their text; a move that overwrote one would leave a
        // count of 1.
        Assert.Equal(2, Directory.GetFiles(_dir.Path, "*.unreadable-*").Count(f => File.ReadAllText(f) == "an earlier one"));
        using var reopened = Peek();
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    [Fact]
    public void AStoreInAMissingDirectoryRaisesAndLeavesNoFile()
    {
        var missing = Path.Combine(_dir.Path, "no", "such", "dir");
        var path = Path.Combine(missing, DataDirectory.StoreFileName);
        var e = Assert.Throws<PreferenceStoreException>(() => PreferenceStore.Open(path));
        Assert.Contains(path, e.Message);
        // Opening must not create the missing folders as a side effect, and the check below makes
        // sure nothing else was left in the parent either.
        Assert.False(Directory.Exists(missing));
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path));
    }

    [Fact]
    public async Task AKilledProcessKeepsEveryValueOfItsCompletedFrames()
    {
        const int frames = 40;
        var writer = Path.Combine(AppContext.BaseDirectory, "prefs-writer", "PrefsWriter.dll");
        Assert.True(File.Exists(writer), $"the child program is built beside the tests: {writer}");
        // Prefers the host named by the environment when that file exists, and otherwise relies on
        // finding dotnet on the path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(_dir.Path);
        info.ArgumentList.Add(frames.ToString());

        using var child = Process.Start(info)!;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Yields null when the child closes its output without a line, and is cancelled after
            // 60 seconds, so a stuck child cannot hang the test.
            var line = await child.StandardOutput.ReadLineAsync(timeout.Token);
            if (line != "ready")
            {
                // Error output is read only from a child that has exited; reading to the end of a
                // live one would wait for it to finish.
                var stderr = child.HasExited ? await child.StandardError.ReadToEndAsync(timeout.Token) : "";
                Assert.Fail($"child said {line ?? "nothing"} instead of ready; stderr: {stderr}");
            }
        }
        finally
        {
            // Runs on success and on failure alike: it is both the sudden death under test and the
            // cleanup. Waiting for the exit afterwards makes the exit code available and ensures
            // the child is gone before its file is opened.
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
        }
        Assert.Equal(137, child.ExitCode); // 128 + SIGKILL: nothing ran on the way out

        using var store = PreferenceStore.Open(StorePath);
        Assert.Equal(frames, store.GetInt("frame"));
        for (var n = 1; n <= frames; n++)
        {
            Assert.Equal(n * 10, store.GetInt($"i{n}"));
            Assert.Equal(n + 0.25f, store.GetFloat($"f{n}"));
            Assert.Equal($"frame {n}", store.GetString($"s{n}"));
        }
        // One frame counter plus an integer, a float and a string for each frame: 1 + 3 * 40 = 121
        // keys, so nothing is missing and nothing extra was stored.
        Assert.Equal(1 + 3 * frames, store.Count);
    }

    [SkippableTheory]
    [InlineData(DataDirectory.StoreFileName)]
    [InlineData(DataDirectory.StoreFileName + "-wal")]
    public void AFileThatRefusesWritesIsSaidOnceAndOnScreen_PlayGoesOn_AndItSavesOnceItCan(string refusing)
    {
        // Creates a good store with one committed value before writes are refused, so the end of
        // the test can show that old data outlived the trouble.
        using (var first = PreferenceStore.Open(StorePath))
        {
            first.SetInt("kept", 1);
            first.Commit();
        }
        // The companion file may be absent after a clean close; an empty one gives the restriction
        // something to act on.
        if (!File.Exists(_dir.File(refusing)))
            File.WriteAllBytes(_dir.File(refusing), []);
        using var log = Log.Capture();
        var frames = 0;
        using (RefuseWrites(_dir.File(refusing)))
        {
            UseDataDirectory(_dir.Path);
            // Each frame stores a new number, so every frame has something to save and the last
            // value tells how far saving got.
            new GameObject("w").AddComponent<Writer>().Writes = () => Prefs.SetInt("money", ++frames);
            Host.RunFrames(120);
            var problem = Engine.Preferences.SaveProblem;
            Assert.Equal("Progress cannot be saved: the file cannot be written (read-only)", problem);
            // Counts occurrences of this exact line: 120 failing frames may report the problem
            // once only.
            Assert.Single(log.Texts(LogLevel.Error), $"{problem} ({StorePath}); playing on, and trying again every 5 s");
            Assert.Contains(Gui.Commands, c => c.Text == problem);
            // Reads still give the latest value from memory although none of these frames could be
            // saved.
            Assert.Equal(120, Prefs.GetInt("money"));
        }
        // Writable again: the next try, a few seconds on, saves every frame's value.
        Host.RunFrames((int)(PreferenceStore.RetrySeconds * 60) + 2);
        // The wait is counted at 60 frames a second with two to spare; for the 5 s named in the
        // message that makes 302 frames, enough for one retry to fall due.
        Assert.Null(Engine.Preferences.SaveProblem);
        Assert.DoesNotContain(Gui.Commands, c => c.Text?.StartsWith("Progress", StringComparison.Ordinal) == true);
        Assert.Contains($"progress is saved again in {StorePath}", log.Texts(LogLevel.Info));
        Assert.Single(log.Texts(LogLevel.Error));
        using var peek = Peek();
        // The counter kept rising during the wait, so equality means that the frames after the
        // recovery were saved too, up to the last one.
        Assert.Equal(frames, peek.GetInt("money"));
        Assert.Equal(1, peek.GetInt("kept"));
    }

    [SkippableFact]
    public void QuittingOnAFileThatRefusesWritesSaysWhatIsLostAndDoesNotThrow()
    {
        using (var first = PreferenceStore.Open(StorePath))
        {
            first.SetInt("kept", 1);
            first.Commit();
        }
        using var log = Log.Capture();
        using (RefuseWrites(StorePath))
        {
            UseDataDirectory(_dir.Path);
            new GameObject("w").AddComponent<Writer>().Writes = () => Prefs.SetInt("money", 5);
            Host.RunFrames(3);
            // Quitting and disposal both happen while the file still refuses writes; after the
            // block ends, a last save could succeed and nothing would be lost.
            Host.Engine.QuitNow();
            Host.Dispose();
        }
        // Two lines over the whole run, and one of them has to tell of the loss at quitting.
        Assert.Equal(2, log.Texts(LogLevel.Error).Count());
        Assert.Contains(log.Texts(LogLevel.Error), l => l.EndsWith("the changes since the last save are lost", StringComparison.Ordinal));
        using var peek = Peek();
        Assert.Equal(1, peek.GetInt("kept"));
    }

    [Fact]
    public void ALogFileOnAFullDiskNeverEndsPlay()
    {
        // Every write to /dev/full fails as a full disk does, for root too.
        Log.OpenFile("/dev/full");
        // Opening succeeds and the path is set; the failure shows only when a line is written.
        Assert.Equal("/dev/full", Log.FilePath);
        using var log = Log.Capture();
        for (var i = 0; i < 3; i++)
            Log.Error($"line {i}");
        // The failed write makes the log give up its file, yet all three lines still reach the
        // capture.
        Assert.Null(Log.FilePath);
        Assert.Equal(3, log.Texts(LogLevel.Error).Count());
        Log.CloseFile();
    }

    /// <summary>
    /// Makes <paramref name="path"/> refuse writes until disposed: by its mode, or, for root, whom modes do
    /// not stop, by the immutable attribute.
    /// </summary>
    private static IDisposable RefuseWrites(string path)
    {
        // Skipping throws, so nothing below runs on Windows. The repeated platform checks guard
        // the Unix-only calls for the platform analyser.
        Skip.If(OperatingSystem.IsWindows(), "file modes and attributes are Unix ones");
        if (!Environment.IsPrivilegedProcess && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead);
            return new Undo(() =>
            {
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            });
        }
        Skip.IfNot(Chattr("+i", path), "running as root on a file system that cannot mark a file immutable: nothing here refuses root's writes");
        // The attribute has to be cleared again before cleanup, since an immutable file cannot be
        // deleted even by root.
        return new Undo(() => Chattr("-i", path));
    }

    /// <summary>
    /// Reports success only for exit code 0. A missing program raises Win32Exception, which becomes
    /// false as well, so the caller skips the test in both cases.
    /// </summary>
    private static bool Chattr(string change, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [change, path]) { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>
    /// Runs the given action inside each frame, ahead of the commit at the frame's end; with null
    /// the frame writes nothing.
    /// </summary>
    private sealed class Writer : Component
    {
        public Action? Writes { get; set; }

        protected internal override void OnFrame() => Writes?.Invoke();
    }

    /// <summary>
    /// Writes under a different key in each hook, so a test can tell which of the two was saved.
    /// </summary>
    private sealed class SavesOnQuit : Component
    {
        protected internal override void OnQuit() => Prefs.SetInt("saved on quit", 1);

        protected internal override void OnDestroy() => Prefs.SetInt("saved on destroy", 1);
    }
}
