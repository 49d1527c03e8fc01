using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Services;

namespace Boulevard.Game.Settings;

/// <summary>
/// Puts the settings into force: the input table, the mixer, the accessibility switches and the display
/// settings at once (<see cref="ToEngine"/>), and the cameras of each scene as it loads (<see cref="ToScene"/>).
/// </summary>
public static class SettingsApply
{
    /// <summary>Everything that lives in the engine layer, from <paramref name="s"/>.</summary>
    public static void ToEngine(GameSettings s)
    {
        Input(s);
        Sound(s);
        Accessibility.ReduceFlashing = s.ReduceFlashing;
        Accessibility.TextScale = s.TextScale;
        Accessibility.InterfaceScale = s.InterfaceScale;
        Boulevard.Flow.Waymark.MarkerPalette.ColorBlindSafe = s.ColorBlindMarkers;
        Display(s);
    }

    /// <summary>
    /// The input table in force: the player's table (the defaults where none is saved) with the sticks'
    /// dead zone and sensitivity, the sticks swapped and the orbit viewer's vertical axis turned as chosen.
    /// </summary>
    public static void Input(GameSettings s)
    {
        var map = (s.Input ?? InputMap.CreateDefault()).Clone();
        foreach (var a in map.Axes)
            if (a.GamepadAxis is GamepadAxis.LeftX or GamepadAxis.LeftY or GamepadAxis.RightX or GamepadAxis.RightY)
            {
                a.DeadZone = s.StickDeadZone;
                a.GamepadScale = s.StickSensitivity;
            }
        if (s.SwapSticks)
            map.SwapSticks();
        if (s.InvertOrbitY && map.FindAxis("Mouse Y") is { } look)
        {
            look.Scale = -look.Scale;
            look.InvertGamepadAxis = !look.InvertGamepadAxis;
        }
        Platform.Inputs.Input.Map = map;
    }

    public static void Sound(GameSettings s)
    {
        AudioMixer.MasterVolume = s.MasterVolume;
        AudioMixer.SetGroupVolume(AudioGroup.Engine, s.EngineVolume);
        AudioMixer.SetGroupVolume(AudioGroup.Music, s.MusicVolume);
        AudioMixer.SetGroupVolume(AudioGroup.Effects, s.EffectsVolume);
        AudioMixer.MuteWhenUnfocused = s.MuteWhenUnfocused;
    }

    public static void Display(GameSettings s)
    {
        DisplaySettings.Shadows = s.Shadows;
        DisplaySettings.RenderScale = s.RenderScale;
        DisplaySettings.VSync = s.VSync;
        Application.TargetFrameRate = s.FrameRateCap;
    }

    /// <summary>Every camera of the loaded scene takes the chosen path, high dynamic range and anti-aliasing.</summary>
    public static void Cameras(GameSettings s)
    {
        var cameras = Camera.AllCameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            cameras[i].RenderingPath = s.RenderingPath;
            cameras[i].AllowHdr = s.Hdr;
            cameras[i].AllowMsaa = s.AntiAliasing;
        }
    }

    /// <summary>Called as each scene finishes building: what the scene itself may have set (a frame-rate target, its cameras) gives way to the player's choice.</summary>
    public static void ToScene(GameSettings s)
    {
        Cameras(s);
        Display(s);
    }

    /// <summary>Keeps what an in-scene graphics panel chose for <paramref name="camera"/> as the player's choice.</summary>
    public static void RememberCamera(Camera camera, GameSettings s)
    {
        s.RenderingPath = camera.RenderingPath;
        s.Hdr = camera.AllowHdr;
        s.AntiAliasing = camera.AllowMsaa;
        s.TrySave();
    }
}
