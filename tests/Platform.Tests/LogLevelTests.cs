using Boulevard.Platform;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests;

public sealed class LogLevelTests : EngineTest
{
    [Fact]
    public void A_warning_marked_as_information_is_written_as_information_until_the_engine_is_reset()
    {
        var file = Path.Combine(Path.GetTempPath(), $"boulevard-log-{Guid.NewGuid():N}.log");
        var logged = Log.Capture();
        try
        {
            Log.OpenFile(file);
            Log.TreatAsInformation("Wrong password");
            Log.Warning("Wrong password");
            Log.Warning("Wrong password, twice");
            Log.Error("Wrong password");
            Log.CloseFile();
            Assert.Equal(
                new[] { new LogLine(LogLevel.Info, "Wrong password"), new LogLine(LogLevel.Warning, "Wrong password, twice"), new LogLine(LogLevel.Error, "Wrong password") },
                logged.Lines);
            var lines = File.ReadAllLines(file);
            Assert.EndsWith(" Wrong password", lines[0]);
            Assert.DoesNotContain("[warning]", lines[0]);
            Assert.Contains("[warning] Wrong password, twice", lines[1]);

            Engine.Reset();
            using var after = Log.Capture();
            Log.Warning("Wrong password");
            Assert.Equal(new LogLine(LogLevel.Warning, "Wrong password"), Assert.Single(after.Lines));
        }
        finally
        {
            logged.Dispose();
            Log.CloseFile();
            File.Delete(file);
        }
    }
}
