/*
 * Checks that the version declared in the build props is the one players see, that the icon option
 * writes a usable picture, and that a recording is loaded or refused according to the simulation
 * that made it. The command-line checks run the game through GameProcess and judge it by exit
 * code, output and the files it leaves. The login screen and the recordings are checked inside the
 * test process, so the engine is reset before and after each test. Every test works in its own
 * temporary folder, which is removed last.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Boulevard.Game.Account;
using Boulevard.Game.Driving;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The version: one number in the build props, and every place a player or a bug report reads it.</summary>
[Collection("engine")]
public sealed class VersionTests : IDisposable
{
    private readonly TempDir _dir = new();

    public VersionTests() => Engine.Reset();

    public void Dispose()
    {
        Engine.Reset();
        _dir.Dispose();
    }

    [Fact]
    public void The_build_props_version_is_what_the_version_option_the_log_and_the_log_in_screen_show()
    {
        var props = File.ReadAllText(Path.Combine(GameProcess.RepoRoot, "Directory.Build.props"));
        // The group takes everything up to the next '<' untrimmed, so spaces inside the tags would
        // fail the comparison below.
        var declared = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Equal(declared, GameVersion.Number);

        var printed = GameProcess.Run(new[] { "--version" });
        Assert.Equal(0, printed.ExitCode);
        Assert.Equal(GameVersion.Described, printed.Stdout.Trim());
        // Compared without trimming: nothing may be printed ahead of the name and number.
        Assert.StartsWith($"Boulevard {declared}", printed.Stdout);

        // Each run's first line in the log names the version, the second run's too (the log is appended to).
        for (var run = 0; run < 2; run++)
            Assert.Equal(0, GameProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", _dir.Path }).ExitCode);
        var lines = File.ReadAllLines(Path.Combine(_dir.Path, DataDirectory.LogFileName));
        Assert.Contains(GameVersion.Described, lines[0]);
        // The trailing " on " picks out the opening line of a run from other mentions of the
        // version. Two matches prove that the second run added to the log instead of replacing it.
        Assert.Equal(2, lines.Count(l => l.Contains($"{GameVersion.Described} on ", StringComparison.Ordinal)));

        // A subfolder of its own keeps this host's data apart from the log that the two runs above
        // wrote.
        using var host = HeadlessHost.WithDataDirectory(Path.Combine(_dir.Path, "screen"));
        GameScenes.RegisterAll(host.Engine.Scenes, new GameSession());
        Assert.True(host.Engine.Scenes.LoadNow(LoginScene.Name));
        host.RunFrames(2);
        Assert.Equal($"Version {declared}", GameObject.Find(LoginScene.VersionLabelName)!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_icon_option_writes_a_square_png_with_clear_corners_and_the_picture_inside()
    {
        var file = Path.Combine(_dir.Path, "icons", "boulevard.png");
        // The folder has to be made first, because the option does not create it: the same call
        // into a missing folder exits with 1 below.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var r = GameProcess.Run(new[] { "--write-icon", file });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("", r.Stdout.Trim());
        var png = PngImage.Load(file);
        Assert.Equal((256, 256), (png.Width, png.Height));
        Assert.Equal(0, png.Rgba[3]);
        // Pixels are four bytes each with alpha last, so the middle one (column 128, row 128 of
        // 256) has its alpha at 32896 * 4 + 3 = 131587. Index 3 above is the alpha of the first
        // pixel, a corner.
        Assert.Equal(255, png.Rgba[(128 * 256 + 128) * 4 + 3]);
        Assert.True(png.DistinctColours() > 5, "the icon is a picture, not a flat square");

        var refused = GameProcess.Run(new[] { "--write-icon", Path.Combine(_dir.Path, "no-such-folder", "icon.png") });
        Assert.Equal(1, refused.ExitCode);
        Assert.StartsWith("boulevard: the icon could not be written", refused.Stderr);
    }

    /// <summary>A recording as files of format 3 were laid out, before recordings carried the game's version.</summary>
    private string FormatThreeFile(string simulation)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            // The u8 literal goes out as bare bytes, while the strings below get a length prefix
            // from BinaryWriter. The order of these writes is the layout itself, so none can be
            // moved.
            w.Write("BLVDRIVE"u8);
            w.Write(3);
            w.Write(simulation);
            w.Write(5);
            w.Write("Town");
            w.Write(false);
            w.Write(new DrivingSettings().ToJson());
            w.Write("simulation 1 0000000000000000");
            w.Write(0);
            w.Write(0);
        }
        var path = Path.Combine(_dir.Path, Guid.NewGuid().ToString("N") + ".drive");
        // The file ends with the 32-byte SHA-256 of all that precedes it, so a new field must be
        // written to the body before this point.
        File.WriteAllBytes(path, [.. body.ToArray(), .. SHA256.HashData(body.ToArray())]);
        return path;
    }

    /// <summary>
    /// The second value is a piece of the expected error, or null when the file must load. The test
    /// picks its path from the wording of the first value ("format 3", "this build", "another"), so
    /// rewording a row can change what it tests.
    /// </summary>
    public static TheoryData<string, string?> Recordings() => new()
    {
        // Made by this build: it loads, whatever the format.
        { "format 4, this build", null },
        { "format 3, this build", null },
        // Made by another build: the refusal names the version that made it and this one.
        { "format 4, another version", "was made by Boulevard 0.0.9, whose simulation differs" },
        { "format 3, another build", "was made by a build older than 0.1.0, whose simulation differs" },
    };

    [Theory]
    [MemberData(nameof(Recordings))]
    public void A_recording_names_the_version_that_made_it_and_older_files_still_load(string kind, string? refusal)
    {
        // The simulation decides between loading and refusal; the version only feeds the message.
        // The row with version 0.0.9 therefore gets a foreign simulation too.
        var simulation = kind.EndsWith("this build", StringComparison.Ordinal) ? DriveSession.SimulationIdentity : "sim-0123456789abcdef";
        string path;
        if (kind.StartsWith("format 3", StringComparison.Ordinal))
        {
            path = FormatThreeFile(simulation);
        }
        else
        {
            path = Path.Combine(_dir.Path, "new.drive");
            var version = kind.Contains("another", StringComparison.Ordinal) ? "0.0.9" : GameVersion.Number;
            new DriveRecording { Simulation = simulation, Seed = 5, Scene = "Town", GameVersion = version }.Save(path);
        }
        if (refusal == null)
        {
            var loaded = DriveRecording.Load(path, DriveSession.SimulationIdentity);
            Assert.Equal((5, "Town"), (loaded.Seed, loaded.Scene));
            // Format 3 has no field for the version, so such a recording loads with an empty one.
            Assert.Equal(kind.StartsWith("format 4", StringComparison.Ordinal) ? GameVersion.Number : "", loaded.GameVersion);
            return;
        }
        var e = Assert.Throws<DriveRecordingException>(() => DriveRecording.Load(path, DriveSession.SimulationIdentity));
        Assert.Contains(refusal, e.Message);
        Assert.Contains($"this build, {GameVersion.Text}, is {DriveSession.SimulationIdentity}", e.Message);
    }
}
