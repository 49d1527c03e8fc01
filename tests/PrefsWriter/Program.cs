using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;

namespace Boulevard.PrefsWriter;

/// <summary>
/// Usage: PrefsWriter &lt;data directory&gt; &lt;frames&gt;. Runs that many headless frames, each writing
/// "frame", "i{n}", "f{n}" and "s{n}" for frame n, prints "ready" once the last frame has ended, then
/// blocks until it is killed. The test that starts it kills it and checks nothing written was lost.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out var frames) || frames < 1)
        {
            Console.Error.WriteLine("usage: PrefsWriter <data directory> <frames>");
            return 2;
        }
        Log.WriteToConsole = false;
        var host = HeadlessHost.WithDataDirectory(args[0]);
        new GameObject("writer").AddComponent<Writer>();
        var ended = 0;
        host.Engine.FrameEnded += () =>
        {
            if (++ended == frames)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        };
        host.RunFrames(frames);
        // Block without ever disposing: the test ends this process with SIGKILL.
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    private sealed class Writer : Component
    {
        protected override void OnFrame()
        {
            var n = Time.FrameCount;
            Prefs.SetInt("frame", n);
            Prefs.SetInt($"i{n}", n * 10);
            Prefs.SetFloat($"f{n}", n + 0.25f);
            Prefs.SetString($"s{n}", $"frame {n}");
        }
    }
}
