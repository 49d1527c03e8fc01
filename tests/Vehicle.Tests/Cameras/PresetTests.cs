/*
 * Checks two components that switch rendering settings on cameras: CameraPatch changes path, HDR
 * and MSAA on three cameras, while RenderingCam changes only the path on one. The theories take
 * method names from their data rows and call them by reflection, so one test body covers a whole
 * family of buttons. Each test first puts the cameras in a state that differs from the expected
 * one, so that a method which did nothing would fail.
 */
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Vehicle.Tests.Cameras;

public sealed class PresetTests : EngineTest
{
    public static TheoryData<string, RenderingPath, bool> PatchCases => new()
    {
        { nameof(CameraPatch.UseGrafic), RenderingPath.UsePlayerSettings, true },
        { nameof(CameraPatch.UseForward), RenderingPath.Forward, false },
        { nameof(CameraPatch.UseVertexLit), RenderingPath.VertexLit, false },
        { nameof(CameraPatch.UseDeferredLighting), RenderingPath.DeferredLighting, false },
        { nameof(CameraPatch.UseDeferredShading), RenderingPath.DeferredShading, false },
    };

    /// <summary>
    /// The flags start as the opposite of the expected value. In the UseVertexLit row the path
    /// already matches, so there the flags going from true to false show that the preset ran.
    /// </summary>
    [Theory]
    [MemberData(nameof(PatchCases))]
    public void Each_preset_sets_path_hdr_and_msaa_on_all_three_cameras(string preset, RenderingPath path, bool effects)
    {
        var cams = new[] { "Main", "Mirror", "Map" }.Select(n => new GameObject(n).AddComponent<Camera>(c =>
        {
            c.RenderingPath = RenderingPath.VertexLit;
            c.AllowHdr = !effects;
            c.AllowMsaa = !effects;
        })).ToArray();
        var patch = new GameObject("Presets").AddComponent<CameraPatch>(p => (p.Cam, p.Cam1, p.Cam2) = (cams[0], cams[1], cams[2]));
        if (preset != nameof(CameraPatch.UseVertexLit))
            patch.UseVertexLit(); // so every preset is seen to change the path

        // GetMethod finds public methods only, so the presets must stay public and must not be
        // overloaded, or the lookup returns null or throws.
        typeof(CameraPatch).GetMethod(preset)!.Invoke(patch, null);

        Assert.All(cams, c => Assert.Equal((path, effects, effects), (c.RenderingPath, c.AllowHdr, c.AllowMsaa)));
    }

    /// <summary>
    /// Two presets run with two empty slots, yet two warnings are expected rather than four: one
    /// for each slot, not for each call. UseGrafic comes last because it is the one that turns HDR
    /// on.
    /// </summary>
    [Fact]
    public void A_missing_camera_is_reported_once_and_the_others_still_change()
    {
        var cam = new GameObject("Main").AddComponent<Camera>();
        var patch = new GameObject("Presets").AddComponent<CameraPatch>(p => p.Cam1 = cam);
        patch.UseDeferredShading();
        patch.UseGrafic();
        Assert.True(cam.AllowHdr);
        Assert.Equal(new[] { "CameraPatch on Presets: Cam is not set", "CameraPatch on Presets: Cam2 is not set" }, Warnings);
    }

    public static TheoryData<string, RenderingPath> ButtonCases => new()
    {
        { nameof(RenderingCam.Um), RenderingPath.DeferredLighting },
        { nameof(RenderingCam.Dois), RenderingPath.DeferredShading },
        { nameof(RenderingCam.Três), RenderingPath.Forward },
        { nameof(RenderingCam.Quatro), RenderingPath.UsePlayerSettings },
        { nameof(RenderingCam.Cinco), RenderingPath.VertexLit },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void Each_button_sets_only_the_rendering_path(string button, RenderingPath path)
    {
        // HDR and MSAA get different values, so a button that set both flags alike, either way,
        // would be noticed.
        var cam = new GameObject("Main").AddComponent<Camera>(c =>
        {
            c.AllowHdr = true;
            c.AllowMsaa = false;
        });
        var buttons = new GameObject("Buttons").AddComponent<RenderingCam>(r => r.Cam1 = cam);
        if (button != nameof(RenderingCam.Cinco))
            buttons.Cinco();

        typeof(RenderingCam).GetMethod(button)!.Invoke(buttons, null);

        Assert.Equal((path, true, false), (cam.RenderingPath, cam.AllowHdr, cam.AllowMsaa));
    }
}
