/*
 * Asks libGL directly for the driver's strings and texture limit and packs them with raylib's GL
 * version into one GraphicsFacts, falling back to a reduced record when the library or an entry
 * point cannot be loaded.
 */
using System.Runtime.InteropServices;
using Boulevard.Platform.Services;
using Raylib_cs;

namespace Boulevard.Platform.Desktop;

/// <summary>Reads the OpenGL driver's own description once the window's context exists.</summary>
internal static partial class GraphicsProbe
{
    private const uint VendorName = 0x1F00, RendererName = 0x1F01, VersionName = 0x1F02, MaxTextureSizeName = 0x0D33;

    /// <summary>
    /// Returns a raw pointer because the driver owns the string; a string return type would make
    /// the marshaller free it.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(uint name, out int value);

    /// <summary>
    /// Needs the GL context current on the calling thread; a null string from the driver becomes
    /// the placeholder text.
    /// </summary>
    public static GraphicsFacts Read()
    {
        try
        {
            // Imports bind on first call, so a missing libGL throws here, inside the try.
            GetIntegerv(MaxTextureSizeName, out var maxTexture);
            return new GraphicsFacts
            {
                DeviceName = Marshal.PtrToStringUTF8(GetString(RendererName)) ?? "OpenGL",
                DeviceVendor = Marshal.PtrToStringUTF8(GetString(VendorName)) ?? "unknown",
                DeviceVersion = "OpenGL " + (Marshal.PtrToStringUTF8(GetString(VersionName)) ?? "?"),
                // The renderer runs on raylib's GL 3.3 path with GLSL 330 shaders.
                ShaderLevel = Rlgl.GetVersion() >= GlVersion.OpenGl33 ? 33 : 20,
                MaxTextureSize = maxTexture,
                NpotSupport = NPOTSupport.Full,
                SupportedRenderTargetCount = 1,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"graphics device facts unavailable: {e.Message}");
            // The version comes through raylib, so it needs none of the imports above.
            return new GraphicsFacts { DeviceName = "OpenGL", DeviceVersion = Rlgl.GetVersion().ToString() };
        }
    }
}
