using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Services;

public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

/// <summary>How far textures whose sides are not powers of two are supported.</summary>
public enum NPOTSupport
{
    None,
    Restricted,
    Full,
}

/// <summary>
/// What the renderer knows about the graphics device. The desktop host fills <see cref="SystemInfo.Graphics"/>
/// once its window is open; without one (headless) these defaults say so.
/// </summary>
public sealed record GraphicsFacts
{
    public int DeviceId { get; init; }

    public string DeviceName { get; init; } = "Null Device";

    public string DeviceVendor { get; init; } = "none";

    public int DeviceVendorId { get; init; }

    public string DeviceVersion { get; init; } = "";

    /// <summary>Megabytes; 0 when unknown.</summary>
    public int MemorySize { get; init; }

    /// <summary>Shader capability level, e.g. 33 for GLSL 3.30 class hardware; 0 for none.</summary>
    public int ShaderLevel { get; init; }

    public int MaxTextureSize { get; init; }

    public NPOTSupport NpotSupport { get; init; } = NPOTSupport.None;

    public int SupportedRenderTargetCount { get; init; }

    public bool Supports3DTextures { get; init; }

    public bool SupportsComputeShaders { get; init; }

    public bool SupportsShadows { get; init; }

    /// <summary>Megapixels per second; -1 when unknown.</summary>
    public int FillRate { get; init; } = -1;
}

/// <summary>Facts about the device and the graphics hardware, for the diagnostics panel.</summary>
public static class SystemInfo
{
    private static readonly Lazy<string> UniqueId = new(ComputeUniqueId);
    private static readonly Lazy<string> Cpu = new(ReadProcessorType);
    private static readonly Lazy<int> Memory = new(ReadSystemMemory);

    static SystemInfo() => StaticState.Register(() => Graphics = new GraphicsFacts());

    /// <summary>Set by the desktop host when its window opens.</summary>
    public static GraphicsFacts Graphics { get; set; } = new();

    public static string DeviceModel => $"{RuntimeInformation.OSArchitecture} PC";

    public static string DeviceName => Environment.MachineName;

    public static DeviceType DeviceType => DeviceType.Desktop;

    /// <summary>
    /// A stable identifier of this machine for this game: a hash of the system's machine id (never the id
    /// itself, which other programs use too), or of the host and user names where there is none.
    /// </summary>
    public static string DeviceUniqueIdentifier => UniqueId.Value;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static int ProcessorCount => Environment.ProcessorCount;

    public static string ProcessorType => Cpu.Value;

    /// <summary>Megabytes of memory the process may use (the machine's, unless a limit applies).</summary>
    public static int SystemMemorySize => Memory.Value;

    public static bool SupportsAccelerometer => false;

    public static bool SupportsGyroscope => false;

    public static int ScreenWidth => Screen.Width;

    public static int ScreenHeight => Screen.Height;

    private static string ComputeUniqueId()
    {
        string seed;
        try
        {
            seed = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            seed = "";
        }
        if (seed.Length == 0)
            seed = Environment.MachineName + "/" + Environment.UserName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("boulevard-device:" + seed));
        return Convert.ToHexStringLower(hash, 0, 20);
    }

    private static string ReadProcessorType()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is var i and > 0)
                        return line[(i + 1)..].Trim();
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static int ReadSystemMemory()
    {
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }
}
