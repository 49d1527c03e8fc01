/*
 * Fills a diagnostics panel once, when the component starts. OnStart reads the system and graphics
 * facts into an ordered table of label and value pairs, joins them into one string and writes it
 * to txtlog. Shadow support is the exception: it goes to the separate Sombra text. Either text may
 * be left unassigned and is then skipped.
 */
using System.Globalization;
using System.Text;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Services;
using Boulevard.Platform.UI;

namespace Boulevard.Account;

/// <summary>A diagnostics panel: the device's hardware and system facts, one per line.</summary>
public sealed class DeviceInfo1 : Component
{
    public Text? txtlog;
    public Text? Sombra;

    protected override void OnStart()
    {
        var g = SystemInfo.Graphics;
        // The array order is the order on screen. Each label carries its own equals sign and
        // spacing, because the loop below joins label and value with nothing between them.
        var lines = new (string Label, string Value)[]
        {
            ("Device Model = ", SystemInfo.DeviceModel),
            ("Device name = ", SystemInfo.DeviceName),
            ("Device type = ", SystemInfo.DeviceType.ToString()),
            ("Device UniqueId = ", SystemInfo.DeviceUniqueIdentifier),
            ("Graphic Device Id = ", Number(g.DeviceId)),
            ("Graphic Device Name = ", g.DeviceName),
            ("Graphic Device Vendor = ", g.DeviceVendor),
            ("Graphic Device VendorID = ", Number(g.DeviceVendorId)),
            ("Graphic Memory Size = ", Number(g.MemorySize)),
            ("Graphic Shader Level = ", Number(g.ShaderLevel)),
            ("Max Texture Size = ", Number(g.MaxTextureSize)),
            ("Npot Support = ", g.NpotSupport.ToString()),
            ("Os Version = ", SystemInfo.OperatingSystem),
            ("Processor Count =", Number(SystemInfo.ProcessorCount)),
            ("Processor Type =", SystemInfo.ProcessorType),
            ("Support Render TargetCount = ", Number(g.SupportedRenderTargetCount)),
            ("Support 3D Texture =", g.Supports3DTextures.ToString()),
            ("Support Accelerometer =", SystemInfo.SupportsAccelerometer.ToString()),
            ("Support Compute Shader =", g.SupportsComputeShaders.ToString()),
            ("Support Gyroscope =", SystemInfo.SupportsGyroscope.ToString()),
            ("Processor Type =", SystemInfo.ProcessorType),
            ("Npot Support = ", g.NpotSupport.ToString()),
            ("System Memory =", Number(SystemInfo.SystemMemorySize)),
            ("Graphic Fill Rate =", Number(g.FillRate)),
        };
        var text = new StringBuilder();
        for (var i = 0; i < lines.Length; i++)
        {
            // The break goes before each line except the first, so three entries give two breaks
            // and no empty line at the top.
            if (i > 0)
                text.Append('\n');
            text.Append(lines[i].Label).Append(lines[i].Value);
        }
        text.Append('\n');
        // This appends, so text already in Sombra stays in front of the True or False, whereas
        // txtlog below is overwritten.
        if (Sombra != null)
            Sombra.Content += g.SupportsShadows.ToString();
        text.Append('\n');
        if (txtlog != null)
            txtlog.Content = text.ToString();
    }

    /// <summary>
    /// The invariant culture keeps the format the same whatever the device's language, so -1 is
    /// written with a plain hyphen.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
