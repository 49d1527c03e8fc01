using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Scenes.Settings;

/// <summary>The tabs other than the key table, each a set of rows over <see cref="GameSettings"/>.</summary>
internal static class SettingsPages
{
    private const float Column = 556;

    private static string Percent(float v) => $"{MathF.Round(v * 100):0}%";

    private static string Times(float v) => $"x{v:0.00}";

    private static readonly string[] TrafficNames = { "Low", "Normal", "High" };
    private static readonly int[] TrafficCars = { Boulevard.Flow.GUIOptions.Low, Boulevard.Flow.GUIOptions.Medium, Boulevard.Flow.GUIOptions.High };

    public static void Driving(Transform page, GameSettings s, Action changed)
    {
        var p = new SettingsPage(page, Column);
        p.Section("STEERING ON SCREEN");
        p.Choice("Steering Mode", "Steering mode", new[] { "Arrows", "Wheel", "Tilt" }, Array.IndexOf(SteeringModes.All, s.SteeringMode), i =>
        {
            s.SteeringMode = SteeringModes.All[i];
            changed();
        }, useValueColumn: true);
        p.Slider("Tilt Dead Zone", "Tilt dead zone", 0f, 0.5f, s.TiltDeadZone, Percent, v =>
        {
            s.TiltDeadZone = v;
            changed();
        });
        p.Slider("Tilt Sensitivity", "Tilt sensitivity", 0.25f, 3f, s.TiltSensitivity, Times, v =>
        {
            s.TiltSensitivity = v;
            changed();
        });
        p.Note("Keys and pad steer in every mode.");
        p.Note("Tilt: the pointer across the window, or a pad's sensor.");
        p.Section("TRAFFIC");
        p.Choice("Traffic Density", "Traffic", TrafficNames, Math.Max(0, Array.IndexOf(TrafficCars, s.TrafficCars)), i =>
        {
            s.TrafficCars = TrafficCars[i];
            changed();
        }, useValueColumn: true);
        p.Section("UNITS");
        p.Choice("Speed Unit", "Dashboard speed", new[] { "km/h", "mph" }, s.SpeedUnit == SpeedUnits.Mph ? 1 : 0, i =>
        {
            s.SpeedUnit = i == 1 ? SpeedUnits.Mph : SpeedUnits.Kmh;
            changed();
        }, useValueColumn: true);

        p.NextColumn();
        p.Section("GAMEPAD");
        p.Slider("Stick Dead Zone", "Stick dead zone", 0f, 0.9f, s.StickDeadZone, Percent, v =>
        {
            s.StickDeadZone = v;
            SettingsApply.Input(s);
            changed();
        });
        p.Slider("Stick Sensitivity", "Stick sensitivity", 0.25f, 3f, s.StickSensitivity, Times, v =>
        {
            s.StickSensitivity = v;
            SettingsApply.Input(s);
            changed();
        });
        p.Toggle("Swap Sticks", "Swap sticks", s.SwapSticks, v =>
        {
            s.SwapSticks = v;
            SettingsApply.Input(s);
            changed();
        }, "the right stick steers");
        p.Info("Pad Layout", "Pedals", "Triggers, analog: RT gas, LT brake");
        p.Info("Pad Steering", "Steering", "Left stick and d-pad together");
        p.Note("Pad buttons are remapped on the Controls tab.");
    }

    public static void Camera(Transform page, GameSettings s, Action changed)
    {
        var p = new SettingsPage(page, Column);
        p.Section("CHASE CAMERA");
        p.Slider("Chase Distance", "Distance behind", GameSettings.Limits.ChaseDistanceMin, GameSettings.Limits.ChaseDistanceMax, s.ChaseDistance, v => $"{v:0.0} m", v =>
        {
            s.ChaseDistance = v;
            changed();
        });
        p.Slider("Chase Height", "Height above", GameSettings.Limits.ChaseHeightMin, GameSettings.Limits.ChaseHeightMax, s.ChaseHeight, v => $"{v:0.0} m", v =>
        {
            s.ChaseHeight = v;
            changed();
        });
        p.Slider("Field Of View", "Field of view", GameSettings.Limits.FieldOfViewMin, GameSettings.Limits.FieldOfViewMax, s.FieldOfView, v => $"{v:0}°", v =>
        {
            s.FieldOfView = v;
            changed();
        }, wholeNumbers: true);
        p.Toggle("Camera Shake", "Camera shake", s.CameraShake, v =>
        {
            s.CameraShake = v;
            changed();
        }, "on bumps, hits and at speed");
        var map = s.Input ?? InputMap.CreateDefault();
        var look = new InputBinding("LookBack", BindingSide.Button);
        var keys = map.KeysOf(look);
        p.Info("Look Back Key", "Look back", $"{(keys is { Count: > 0 } ? InputNames.Key(keys[0]) : "-")} / {InputNames.PadColumn(map, look)}  <color={SettingsTheme.MutedHex}>(hold)</color>");

        p.NextColumn();
        p.Section("GARAGE VIEWER");
        p.Toggle("Invert Orbit", "Invert vertical orbit", s.InvertOrbitY, v =>
        {
            s.InvertOrbitY = v;
            SettingsApply.Input(s);
            changed();
        }, "drag up to look from below");
    }

    private static readonly string[] PresetNames = { "Best", "Forward", "Vertex-lit", "Def. lighting", "Def. shading" };
    private static readonly RenderingPath[] PresetPaths =
        { RenderingPath.UsePlayerSettings, RenderingPath.Forward, RenderingPath.VertexLit, RenderingPath.DeferredLighting, RenderingPath.DeferredShading };
    private static readonly string[] PathNames = { "Default", "Vertex-lit", "Forward", "Def. lighting", "Def. shading" };
    private static readonly int[] Caps = { 30, 60, 120, 144, 0 };
    private static readonly (int W, int H)[] Sizes = { (1280, 720), (1600, 900), (1920, 1080) };

    public static void Graphics(Transform page, GameSettings s, Action changed, Action rebuild)
    {
        var p = new SettingsPage(page, 1150, labelWidth: 230, valueWidth: 140);
        var fps = p.Info("Frame Rate", "Frame rate now", "");
        fps.GameObject.AddComponent<FrameRateReadout>(r => r.text = fps);
        p.Actions("Preset", "Preset", PresetNames, i =>
        {
            // The presets of the in-scene graphics panel: only the best one has HDR and anti-aliasing.
            s.RenderingPath = PresetPaths[i];
            s.Hdr = s.AntiAliasing = i == 0;
            SettingsApply.Cameras(s);
            changed();
            rebuild();
        });
        p.Choice("Rendering Path", "Rendering path", PathNames, (int)s.RenderingPath, i =>
        {
            s.RenderingPath = (RenderingPath)i;
            SettingsApply.Cameras(s);
            changed();
        });
        p.Toggle("Anti Aliasing", "Anti-aliasing", s.AntiAliasing, v =>
        {
            s.AntiAliasing = v;
            SettingsApply.Cameras(s);
            changed();
        }, "smooths edges (FXAA)");
        p.Toggle("Hdr", "High dynamic range", s.Hdr, v =>
        {
            s.Hdr = v;
            SettingsApply.Cameras(s);
            changed();
        }, "bloom and filmic tone mapping");
        p.Toggle("Shadows", "Shadows", s.Shadows, v =>
        {
            s.Shadows = v;
            SettingsApply.Display(s);
            changed();
        }, "the sun's shadows (not on vertex-lit)");
        p.Slider("Render Scale", "Render scale", 10, 20, MathF.Round(s.RenderScale * 20), v => Percent(v / 20f), v =>
        {
            s.RenderScale = v / 20f;
            SettingsApply.Display(s);
            changed();
        }, wholeNumbers: true);
        p.Toggle("VSync", "Vertical sync", s.VSync, v =>
        {
            s.VSync = v;
            SettingsApply.Display(s);
            changed();
        });
        p.Choice("Frame Cap", "Frame-rate cap", new[] { "30", "60", "120", "144", "None" }, Math.Max(0, Array.IndexOf(Caps, s.FrameRateCap)), i =>
        {
            s.FrameRateCap = Caps[i];
            SettingsApply.Display(s);
            changed();
        });
        p.Toggle("Frame Rate Marker", "Frame rate on marker", s.FrameRateOnMarker, v =>
        {
            s.FrameRateOnMarker = v;
            changed();
        }, "the garage's marker in the town");
        // The window's sizes, and the whole screen as the last choice.
        var windowIndex = s.Fullscreen ? Sizes.Length : Array.FindIndex(Sizes, z => z.W == Screen.Width && z.H == Screen.Height);
        p.Choice("Window", "Window", Sizes.Select(z => $"{z.W} x {z.H}").Append("Fullscreen").ToArray(), windowIndex, i =>
        {
            s.Fullscreen = i == Sizes.Length;
            DisplaySettings.Fullscreen = s.Fullscreen;
            if (!s.Fullscreen)
            {
                s.WindowWidth = Sizes[i].W;
                s.WindowHeight = Sizes[i].H;
                DisplaySettings.RequestedWindowSize = Sizes[i];
            }
            changed();
        });
    }

    public static void Sound(Transform page, GameSettings s, Action changed)
    {
        var p = new SettingsPage(page, Column);
        p.Section("VOLUME");
        p.Slider("Master Volume", "Master", 0, 1, s.MasterVolume, Percent, v =>
        {
            s.MasterVolume = v;
            SettingsApply.Sound(s);
            changed();
        });
        p.Slider("Engine Volume", "Engine", 0, 1, s.EngineVolume, Percent, v =>
        {
            s.EngineVolume = v;
            SettingsApply.Sound(s);
            changed();
        });
        p.Slider("Music Volume", "Music (radio)", 0, 1, s.MusicVolume, Percent, v =>
        {
            s.MusicVolume = v;
            SettingsApply.Sound(s);
            changed();
        });
        p.Slider("Effects Volume", "Effects", 0, 1, s.EffectsVolume, Percent, v =>
        {
            s.EffectsVolume = v;
            SettingsApply.Sound(s);
            changed();
        });
        p.NextColumn();
        p.Section("WHEN IN THE BACKGROUND");
        p.Toggle("Mute Unfocused", "Mute when unfocused", s.MuteWhenUnfocused, v =>
        {
            s.MuteWhenUnfocused = v;
            SettingsApply.Sound(s);
            changed();
        }, "silent while another window has the focus");
    }

    public static void Accessibility(Transform page, GameSettings s, Action changed)
    {
        var p = new SettingsPage(page, Column);
        p.Section("SEEING");
        p.Toggle("Color Blind Markers", "Colour-blind markers", s.ColorBlindMarkers, v =>
        {
            s.ColorBlindMarkers = v;
            SettingsApply.ToEngine(s);
            changed();
        }, "no red against green");
        p.Toggle("Reduce Flashing", "Reduce flashing", s.ReduceFlashing, v =>
        {
            s.ReduceFlashing = v;
            Platform.Accessibility.ReduceFlashing = v;
            changed();
        }, "softer, 3 flashes a second at most");
        p.NextColumn();
        p.Section("SIZE");
        p.Slider("Text Scale", "Text size", GameSettings.Limits.TextScaleMin, GameSettings.Limits.TextScaleMax, s.TextScale, Percent, v =>
        {
            s.TextScale = v;
            Platform.Accessibility.TextScale = v;
            changed();
        });
        p.Slider("Interface Scale", "Interface scale", GameSettings.Limits.InterfaceScaleMin, GameSettings.Limits.InterfaceScaleMax, s.InterfaceScale, Percent, v =>
        {
            s.InterfaceScale = v;
            Platform.Accessibility.InterfaceScale = v;
            changed();
        });
        p.Note("The interface scale applies to the game's screens; this one keeps its size.");
    }

    /// <summary>The tab's settings back to their defaults.</summary>
    public static void Reset(string tab, GameSettings s)
    {
        var d = new GameSettings();
        switch (tab)
        {
            case "Driving":
                (s.SteeringMode, s.TiltDeadZone, s.TiltSensitivity, s.SpeedUnit) = (d.SteeringMode, d.TiltDeadZone, d.TiltSensitivity, d.SpeedUnit);
                (s.StickDeadZone, s.StickSensitivity, s.SwapSticks, s.TrafficCars) = (d.StickDeadZone, d.StickSensitivity, d.SwapSticks, d.TrafficCars);
                break;
            case "Camera":
                (s.ChaseDistance, s.ChaseHeight, s.FieldOfView, s.CameraShake, s.InvertOrbitY) = (d.ChaseDistance, d.ChaseHeight, d.FieldOfView, d.CameraShake, d.InvertOrbitY);
                break;
            case "Graphics":
                (s.RenderingPath, s.AntiAliasing, s.Hdr, s.Shadows, s.RenderScale, s.VSync, s.FrameRateCap, s.FrameRateOnMarker) =
                    (d.RenderingPath, d.AntiAliasing, d.Hdr, d.Shadows, d.RenderScale, d.VSync, d.FrameRateCap, d.FrameRateOnMarker);
                break;
            case "Sound":
                (s.MasterVolume, s.EngineVolume, s.MusicVolume, s.EffectsVolume, s.MuteWhenUnfocused) = (d.MasterVolume, d.EngineVolume, d.MusicVolume, d.EffectsVolume, d.MuteWhenUnfocused);
                break;
            case "Accessibility":
                (s.ColorBlindMarkers, s.ReduceFlashing, s.TextScale, s.InterfaceScale) = (d.ColorBlindMarkers, d.ReduceFlashing, d.TextScale, d.InterfaceScale);
                break;
        }
    }
}

/// <summary>Shows the measured frame rate, rewritten only when the whole number changes.</summary>
internal sealed class FrameRateReadout : Component
{
    public Text? text;
    private int _shown = -1;

    protected override void OnFrame()
    {
        if (text == null)
            return;
        var fps = (int)MathF.Round(DisplaySettings.FramesPerSecond);
        if (fps == _shown)
            return;
        _shown = fps;
        text.Content = fps <= 0 ? "-  (no window)" : $"{fps} frames a second";
    }
}
