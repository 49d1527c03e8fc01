/*
 * Checks that a saved drive recording gives back the input a live run saw, and that the simulation
 * assemblies carry no build folder. The replay test scripts a headless host with Live and,
 * whenever the engine has processed its input, captures a tape frame and a Seen string side by
 * side. It then saves the tape, prepares a session from the file, replays it and compares the two
 * lists of strings. The engine is static state, so it is reset before a host is made and again
 * when the test ends. The module test reads the debug entries of the built files and runs no
 * frames.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection.PortableExecutable;
using System.Text;
using Boulevard.Game.Driving;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>What a recording carries: everything the engine's input showed a frame, and an identity that follows the source.</summary>
[Collection("engine")]
public sealed class DriveTapeTests : IDisposable
{
    private readonly TempDir _dir = new();

    /// <summary>Live input over a few dozen frames touching every device: keys held and tapped, pointer, wheel, text, gamepad, tilt.</summary>
    private static void Live(InputState s, int i)
    {
        // W is down from frame 2 through frame 9, so the tape has to carry a press, a held stretch
        // and a release.
        s.SetKey(Key.W, i is >= 2 and < 10);
        s.SetKey(Key.LeftShift, i is >= 20 and < 22);
        if (i == 3)
            s.TapKey(Key.I);
        if (i == 4)
            s.Type("ab");
        // Backspace and newline arrive as characters in the typed text, so the saved file has to
        // keep control characters too.
        if (i == 5)
            s.Type("\b\n");
        // These take two and three bytes in UTF-8, so text saved as plain ASCII would come back
        // different.
        if (i == 6)
            s.Type("é€");
        s.SetButton(PointerButton.Left, i is >= 6 and < 9);
        if (i == 9)
            s.TapButton(PointerButton.Right);
        // The steps are fractions of a pixel: frame 3 puts the pointer at (121.75, 489.5), which a
        // tape of whole pixels would lose.
        s.PointerPosition = new Vector2(100 + i * 7.25f, 500 - i * 3.5f);
        if (i is 7 or 8)
            s.Wheel += 1.5f;
        s.GamepadConnected = i >= 10;
        s.SetGamepadButton(GamepadButton.FaceDown, i is >= 11 and < 14);
        s.SetGamepadButton(GamepadButton.RightBumper, i == 15);
        s.SetGamepadAxis(GamepadAxis.LeftX, i >= 10 ? 0.3f + i * 0.01f : 0);
        s.SetGamepadAxis(GamepadAxis.RightY, i >= 12 ? -0.6f : 0);
        s.SetGamepadAxis(GamepadAxis.RightTrigger, i >= 13 ? 0.8f : 0);
        // Null means no tilt reading, which Seen prints as "none"; the tape must keep that apart
        // from a tilt of zero.
        s.Tilt = i >= 12 ? -0.25f + i * 0.02f : null;
    }

    /// <summary>Everything the components could read of a frame's input.</summary>
    private static string Seen()
    {
        // The "R" format writes a float so that it reads back to the same value, so equal strings
        // mean equal input and not merely close input.
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"{Time.UnscaledDeltaTime:R} {Screen.Width}x{Screen.Height} ");
        // A key is listed on its release frame as well, when GetKey is already false but GetKeyUp
        // is true.
        foreach (var k in Enum.GetValues<Key>())
            if (Input.GetKey(k) || Input.GetKeyDown(k) || Input.GetKeyUp(k))
                b.Append(CultureInfo.InvariantCulture, $"{k}:{Input.GetKey(k)}{Input.GetKeyDown(k)}{Input.GetKeyUp(k)} ");
        foreach (var p in Enum.GetValues<PointerButton>())
            b.Append(CultureInfo.InvariantCulture, $"{p}:{Input.GetPointerButton(p)}{Input.GetPointerButtonDown(p)}{Input.GetPointerButtonUp(p)} ");
        b.Append(CultureInfo.InvariantCulture, $"at {Input.PointerPosition} moved {Input.PointerDelta} wheel {Input.WheelDelta:R} text [{Input.TypedText}] ");
        b.Append(CultureInfo.InvariantCulture, $"pad {Input.GamepadConnected} ");
        foreach (var g in Enum.GetValues<GamepadButton>())
            if (Input.GetGamepadButton(g) || Input.GetGamepadButtonDown(g))
                b.Append(CultureInfo.InvariantCulture, $"{g}:{Input.GetGamepadButton(g)}{Input.GetGamepadButtonDown(g)} ");
        foreach (var a in Enum.GetValues<GamepadAxis>())
            b.Append(CultureInfo.InvariantCulture, $"{a}={Input.GetGamepadAxis(a):R} ");
        b.Append(CultureInfo.InvariantCulture, $"tilt {Input.Tilt?.ToString("R", CultureInfo.InvariantCulture) ?? "none"} ");
        // These axes are read by name on top of the raw devices above, so a difference in the
        // derived values shows as well.
        foreach (var name in new[] { "Horizontal", "Vertical", "Throttle", "Brake", "Mouse X", "Mouse Y", "Mouse ScrollWheel" })
            b.Append(CultureInfo.InvariantCulture, $"{name}={Input.GetAxis(name):R} ");
        return b.ToString();
    }

    [Fact]
    public void A_replayed_tape_shows_each_frame_the_input_and_frame_time_and_screen_the_live_frame_had()
    {
        const int frames = 24;
        Engine.Reset();
        var recording = new DriveRecording { Simulation = DriveSession.SimulationIdentity, Seed = 7, Scene = "Town", Autodrive = true };
        var live = new List<string>();
        using (var host = new HeadlessHost(width: 800, height: 600))
        {
            // Capture and Seen run in the same event, so the tape frame and the string describe
            // the same moment of the same frame.
            host.Engine.InputProcessed += () =>
            {
                recording.Frames.Add(InputTape.Capture());
                live.Add(Seen());
            };
            for (var i = 0; i < frames; i++)
            {
                Live(host.Input, i);
                // The frame time cycles through five values, from 1/60 s to 1/60 + 0.0124 s, so a
                // replay at a fixed step would not match.
                host.FrameTime = 1f / 60f + (i % 5) * 0.0031f;
                host.RunFrame();
            }
        }
        var file = Path.Combine(_dir.Path, "tape.drive");
        recording.FinalLine = "simulation 24 0000000000000001";
        recording.Save(file);

        Engine.Reset();
        var session = DriveSession.Prepare(new GameOptions { ReplayPath = file, Headless = true }, out var error);
        Assert.True(session != null, error);
        // The options passed to Prepare name just the file and headless mode, so the seed,
        // autodrive and screen size must have come from the recording.
        Assert.Equal(7, session.Seed);
        Assert.True(session.Options.Autodrive);
        Assert.Equal((800, 600), (session.Options.Width, session.Options.Height));
        var replayed = new List<string>();
        // A host of another size: the frames still run on the screen they were recorded on.
        using (var host = new HeadlessHost(width: 1280, height: 720))
        {
            host.Engine.InputProcessed += () => replayed.Add(Seen());
            // RunFrame returns false once the session has no more frames, which ends the loop; the
            // work is done by the call and the event handler.
            while (host.RunFrame(session))
            {
            }
        }
        // The lists are compared in order and by length, so a dropped or extra frame fails as
        // surely as a changed value.
        Assert.Equal(live, replayed);
        Engine.Reset();
    }

    /// <summary>
    /// Recordings are checked against the simulation modules' ids. Those ids are only a fingerprint of the
    /// source if the build is deterministic and keeps the checkout's folder out of the module.
    /// </summary>
    [Fact]
    public void The_simulation_modules_do_not_carry_the_folder_they_were_built_in()
    {
        var root = GameProcess.RepoRoot;
        foreach (var assembly in new[] { typeof(Engine).Assembly, typeof(Vehicle.Radar).Assembly, typeof(Core.Database_Manager).Assembly, typeof(DriveSession).Assembly })
        {
            using var pe = new PEReader(File.OpenRead(assembly.Location));
            // CodeView entries hold the path of the symbol file, which is where a build folder
            // would show up. The check for a non-empty list keeps the loop below from passing with
            // nothing examined.
            var codeView = pe.ReadDebugDirectory().Where(e => e.Type == DebugDirectoryEntryType.CodeView).Select(pe.ReadCodeViewDebugDirectoryData).ToList();
            Assert.NotEmpty(codeView);
            foreach (var cv in codeView)
                Assert.DoesNotContain(root, cv.Path, StringComparison.Ordinal);
            // A deterministic build marks its module with this entry.
            Assert.Contains(pe.ReadDebugDirectory(), e => e.Type == DebugDirectoryEntryType.Reproducible);
        }
    }

    public void Dispose()
    {
        Engine.Reset();
        _dir.Dispose();
    }
}
