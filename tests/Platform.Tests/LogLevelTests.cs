/*
 * Follows one warning text, marked to be shown as information, through the console, the log file
 * and a capture, and then checks that resetting the engine removes the mark. Log and Console
 * settings are global to the process, so the test saves them first and restores them in a finally
 * block.
 */
using Boulevard.Platform;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests;

public sealed class LogLevelTests : EngineTest
{
    [Fact]
    public void A_warning_marked_as_information_is_shown_as_information_until_the_engine_is_reset_and_captured_as_written()
    {
        var file = Path.Combine(Path.GetTempPath(), $"boulevard-log-{Guid.NewGuid():N}.log");
        var console = new StringWriter();
        // Saved before anything is changed, so the finally block can put them back even after a
        // failed assertion.
        var (stdout, toConsole, level) = (Console.Out, Log.WriteToConsole, Log.ConsoleLevel);
        var logged = Log.Capture();
        try
        {
            Console.SetOut(console);
            Log.WriteToConsole = true;
            Log.ConsoleLevel = LogLevel.Warning;
            Log.OpenFile(file);
            Log.ShowAsInformation("Wrong password");
            Log.Warning("Wrong password");
            Log.Warning("Wrong password, twice");
            // Closed before reading, so that the lines are complete and the file is free.
            Log.CloseFile();

            // The console that shows warnings leaves the marked one out; the file has it without the warning mark.
            Assert.Equal(new[] { "[warning] Wrong password, twice" }, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            var lines = File.ReadAllLines(file);
            Assert.EndsWith(" Wrong password", lines[0]);
            Assert.DoesNotContain("[warning]", lines[0]);
            Assert.EndsWith(" [warning] Wrong password, twice", lines[1]);
            // What was written is what a capture holds.
            Assert.Equal(new[] { new LogLine(LogLevel.Warning, "Wrong password"), new LogLine(LogLevel.Warning, "Wrong password, twice") }, logged.Lines);

            // Forgets the marked text, so the same warning now reaches the console as a warning.
            Engine.Reset();
            Log.Warning("Wrong password");
            Assert.EndsWith("[warning] Wrong password", console.ToString().TrimEnd());
        }
        finally
        {
            Console.SetOut(stdout);
            (Log.WriteToConsole, Log.ConsoleLevel) = (toConsole, level);
            logged.Dispose();
            Log.CloseFile();
            File.Delete(file);
        }
    }
}
