/*
 * Starts the built game with dotnet in a process of its own, waits under a time limit and returns
 * the exit code and both output streams. Run finds the program through GameDll, whose path comes
 * from RepoRoot and the configuration the tests were built in, so the game must be built in that
 * configuration first. TempDir gives a test a directory of its own and deletes it on Dispose.
 */
using System.Diagnostics;

namespace Boulevard.Game.Tests;

/// <summary>Runs the built game executable as a player's shell would, and collects what it printed.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test folder until a folder holds the solution file; Parent is null
            // at the root of the drive, which ends the search.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Boulevard.slnx")))
                    return d.FullName;
            throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The game's own build output (same configuration as these tests), with its native libraries.</summary>
    public static string GameDll
    {
        get
        {
            // The tests run from tests/Game.Tests/bin/<Configuration>/net10.0/.
            var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
            // Tests in bin/Release/net10.0 thus look for the game in src/Game/bin/Release/net10.0.
            var path = Path.Combine(RepoRoot, "src", "Game", "bin", config, "net10.0", "Boulevard.dll");
            if (!File.Exists(path))
                throw new FileNotFoundException("build the game first", path);
            return path;
        }
    }

    /// <summary>
    /// A non-zero exit code is returned for the caller to judge; running past the limit throws.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                // A null value removes a variable the child would inherit; variables not named in
                // env are passed on unchanged.
                if (v == null)
                    psi.Environment.Remove(k);
                else
                    psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        // The game sees the end of its input at once and cannot wait for keys.
        p.StandardInput.Close();
        // Both reads start before the wait, because a child that fills a pipe nobody reads would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }
}

/// <summary>A fresh directory that is removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "boulevard-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A failed delete does not fail the test, and a directory already gone raises an IOException
    /// too, so a second call passes.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
