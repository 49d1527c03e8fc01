using System.Runtime.InteropServices;

namespace Boulevard.Platform.Desktop;

/// <summary>
/// Holds back what native libraries print straight to the process's stdout and stderr (the sound
/// library's device probing prints dozens of lines when there is no sound card) for the length of a call.
/// </summary>
internal static partial class NativeOutput
{
    private const int StdoutFd = 1, StderrFd = 2, WriteOnly = 1;

    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int Fflush(IntPtr stream);

    /// <summary>Runs <paramref name="call"/> with stdout and stderr pointed at /dev/null; elsewhere than Unix it just runs it.</summary>
    public static void Silenced(Action call)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            call();
            return;
        }
        int savedOut = -1, savedErr = -1, sink = -1;
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            Fflush(IntPtr.Zero);
            sink = Open("/dev/null", WriteOnly);
            savedOut = Dup(StdoutFd);
            savedErr = Dup(StderrFd);
            if (sink >= 0 && savedOut >= 0 && savedErr >= 0)
            {
                Dup2(sink, StdoutFd);
                Dup2(sink, StderrFd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libc to call: the lines go where they would have gone.
        }
        try
        {
            call();
        }
        finally
        {
            try
            {
                // C's buffered stdout would otherwise reach the real stdout after it is put back.
                Fflush(IntPtr.Zero);
                if (savedOut >= 0)
                {
                    Dup2(savedOut, StdoutFd);
                    Close(savedOut);
                }
                if (savedErr >= 0)
                {
                    Dup2(savedErr, StderrFd);
                    Close(savedErr);
                }
                if (sink >= 0)
                    Close(sink);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
    }
}
