using System.Diagnostics;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Services;

/// <summary>Application-wide services: the frame-rate target and opening addresses with the operating system.</summary>
public static class Application
{
    private static Action<Uri>? _launcher;

    static Application() => StaticState.Register(() =>
    {
        TargetFrameRate = -1;
        _launcher = null;
    });

    /// <summary>Frames per second the host aims at; -1 leaves it to the host.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// What hands an accepted address to the operating system. The default starts the desktop's opener
    /// without a shell; tests set their own to see what would be opened.
    /// </summary>
    public static Action<Uri> UrlLauncher
    {
        get => _launcher ?? LaunchWithOperatingSystem;
        set => _launcher = value;
    }

    /// <summary>
    /// Opens an http or https address in the browser. Anything else (files, other schemes, relative or
    /// malformed text) is refused with a warning, since the opener would run whatever program is
    /// registered for it.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!TryParseWebAddress(url, out var uri))
        {
            Log.Warning($"OpenURL refused: not an http or https address: {url}");
            return false;
        }
        try
        {
            UrlLauncher(uri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Warning($"OpenURL failed for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public static bool TryParseWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        if (string.IsNullOrEmpty(parsed.Host))
            return false;
        uri = parsed;
        return true;
    }

    private static void LaunchWithOperatingSystem(Uri uri)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            // The checked scheme makes the shell open the browser, never a local program.
            start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            // One argument, never parsed by a shell.
            start.ArgumentList.Add(uri.AbsoluteUri);
        }
        using var process = Process.Start(start);
    }
}
