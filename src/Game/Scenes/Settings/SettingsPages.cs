/*
 * Fills the settings tabs with rows and ties each row to the part of the engine it affects. A page
 * method lays its rows out through SettingsPage; when a control changes, the setting is written
 * first, then a SettingsApply call or a direct assignment puts it into force where the row needs
 * one, and last the caller's changed callback schedules the save. Rows show the values they were
 * built with, so code that alters settings behind them, as the graphics presets and Reset do,
 * relies on the tab being rebuilt. FrameRateReadout is the exception that refreshes itself,
 * checking the measured rate on each frame.
 */
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Scenes.Settings;

/// <summary>
/// The tabs other than the key table, each a set of rows over <see cref="GameSettings"/>. Every slider's ends and
/// steps, every choice row's values and every default come from <see cref="SettingsTable"/>; the pages add the
/// captions, the read-outs and what each change puts into force.
/// </summary>
internal static class SettingsPages
{
    /// <summary>
    /// Two such columns fit the 1200-wide page: 24 + 556 + 40 + 556 = 1176, which leaves the same
    /// margin of 24 on the right as on the left.
    /// </summary>
    private const float Column = 556;

    private static string Percent(float v) => $"{MathF.Round(v * 100):0}%";

    private static string Times(float v) => $"x{v:0.00}";

    /// <summary>
    /// Paired by position with the values of SettingsTable.TrafficCars; if the counts differ,
    /// SettingsPage.Choice throws while the tab is being built.
    /// </summary>
    private static readonly string[] TrafficNames = { "Low", "Normal", "High", "Dense", "Crowded" };

    public static void Driving(Transform page, GameSettings s, Action changed)
    {
        var p = new SettingsPage(page, Column);
        p.Section("STEERING ON SCREEN");
        p.Choice(SettingsTable.SteeringMode, s, "Steering Mode", "Steering mode", new[] { "Arrows", "Wheel", "Tilt" }, changed, useValueColumn: true);
        p.Slider(SettingsTable.TiltDeadZone, s, "Tilt Dead Zone", "Tilt dead zone", Percent, changed);
        p.Slider(SettingsTable.TiltSensitivity, s, "Tilt Sensitivity", "Tilt sensitivity", Times, changed);
        p.Note("Keys and pad steer in every mode.");
        p.Note("Tilt: the pointer across the window, or a pad's sensor.");
        p.Section("TRAFFIC");
        p.Choice(SettingsTable.TrafficCars, s, "Traffic Density", "Traffic", TrafficNames, changed, useValueColumn: true);
        p.Section("DASHBOARD AND GEARBOX");
        p.Choice(SettingsTable.SpeedUnit, s, "Speed Unit", "Dashboard speed", new[] { "km/h", "mph" }, changed, useValueColumn: true);
        p.Choice(SettingsTable.Gearbox, s, "Gearbox", "Gearbox", new[] { "Automatic", "Manual" }, changed, useValueColumn: true);

        p.NextColumn();
        p.Section("GAMEPAD");
        // The control has already written the setting when this runs, so SettingsApply reads the
        // new value. Rows that pass changed alone, such as Rumble, only mark the settings for
        // saving, and nothing here pushes their value anywhere.
        void ApplyInput()
        {
            SettingsApply.Input(s);
            changed();
        }
        p.Slider(SettingsTable.StickDeadZone, s, "Stick Dead Zone", "Stick dead zone", Percent, ApplyInput);
        p.Slider(SettingsTable.StickSensitivity, s, "Stick Sensitivity", "Stick sensitivity", Times, ApplyInput);
        p.Toggle(SettingsTable.SwapSticks, s, "Swap Sticks", "Swap sticks", ApplyInput, "the right stick steers");
        p.Toggle(SettingsTable.Rumble, s, "Rumble", "Rumble", changed, "on hits and at the limit of grip");
        p.Info("Pad Layout", "Pedals", "Triggers, analog: RT gas, LT brake");
        p.Info("Pad Steering", "Steering", "Left stick and d-pad together");
        p.Note("Pad buttons are remapped on the Controls tab.");
        p.Section("ON SCREEN AND ENGINE");
        p.Choice(SettingsTable.OnScreenControls, s, "On-screen Controls", "On-screen controls", new[] { "Automatic", "Always", "Never" }, changed, useValueColumn: true);
        p.Note("Automatic: shown while the pointer drives, hidden for keys and pad.");
        p.Toggle(SettingsTable.StartEngineWithThrottle, s, "Start With Throttle", "Start with throttle", changed, "the first press starts the engine");
        p.Toggle(SettingsTable.SprintGhost, s, "Sprint Ghost", "Sprint ghost", changed, "race your best run on the sprint");
    }

    /// <summary>The look-back row's value, read from the key table in force.</summary>
    public static string LookBackCaption(GameSettings s)
    {
        // Settings without a key table of their own fall back to the default map, so the row still
        // has a key to name. The binding is made here only to look the action up in that map.
        var map = s.Input ?? InputMap.CreateDefault();
        var look = new InputBinding("LookBack", BindingSide.Button);
        return $"{InputNames.FirstKey(map, look.Name)} / {InputNames.PadColumn(map, look)}  <color={SettingsTheme.MutedHex}>(hold)</color>";
    }

    /// <summary>The Camera tab; returns its look-back row, which the Controls tab's changes rewrite.</summary>
    public static Text Camera(Transform page, GameSettings s, Action changed)
    {
        var p = new SettingsPage(page, Column);
        p.Section("CHASE CAMERA");
        p.Slider(SettingsTable.ChaseDistance, s, "Chase Distance", "Distance behind", v => $"{v:0.0} m", changed);
        p.Slider(SettingsTable.ChaseHeight, s, "Chase Height", "Height above", v => $"{v:0.0} m", changed);
        p.Slider(SettingsTable.FieldOfView, s, "Field Of View", "Field of view", v => $"{v:0}°", changed);
        p.Toggle(SettingsTable.CameraShake, s, "Camera Shake", "Camera shake", changed, "on bumps, hits and at speed");
        // Returned so that a remap can rewrite this text in place. Building the tab again makes a
        // new text, and the caller has to hold on to that one instead.
        var lookBack = p.Info("Look Back Key", "Look back", LookBackCaption(s));
        p.Choice(SettingsTable.Camera, s, "Camera View", "View", new[] { "Chase", "Hood", "In the car" }, changed, useValueColumn: true);

        p.NextColumn();
        p.Section("GARAGE VIEWER");
        p.Toggle(SettingsTable.InvertOrbitY, s, "Invert Orbit", "Invert vertical orbit", () =>
        {
            SettingsApply.Input(s);
            changed();
        }, "drag up to look from below");
        return lookBack;
    }

    /// <summary>
    /// PresetNames and PresetPaths pair by index and must be edited together. Their order differs
    /// from PathNames, which has to match the values of SettingsTable.RenderingPath: index 2 is
    /// Vertex-lit here but Forward there.
    /// </summary>
    private static readonly string[] PresetNames = { "Best", "Forward", "Vertex-lit", "Def. lighting", "Def. shading" };
    private static readonly RenderingPath[] PresetPaths =
        { RenderingPath.UsePlayerSettings, RenderingPath.Forward, RenderingPath.VertexLit, RenderingPath.DeferredLighting, RenderingPath.DeferredShading };
    private static readonly string[] PathNames = { "Default", "Vertex-lit", "Forward", "Def. lighting", "Def. shading" };
    /// <summary>
    /// A position in this array is also the button's index in the Window row, where Sizes.Length,
    /// 3, stands for full screen.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = { (1280, 720), (1600, 900), (1920, 1080) };

    public static void Graphics(Transform page, GameSettings s, Action changed, Action rebuild)
    {
        var p = new SettingsPage(page, 1150, labelWidth: 230, valueWidth: 140);
        // Starts empty and is filled by the component added next, which sits on the text's own
        // object and so goes with it when the tab is rebuilt. Info turns "Frame Rate" into the
        // object name "Frame Rate Value", which SettingsScene.FrameRateName repeats, so rename
        // both together.
        var fps = p.Info("Frame Rate", "Frame rate now", "");
        fps.GameObject.AddComponent<FrameRateReadout>(r => r.Text = fps);
        p.Actions("Preset", "Preset", PresetNames, i =>
        {
            // The presets of the in-scene graphics panel: only the best one has HDR and anti-aliasing.
            s.RenderingPath = PresetPaths[i];
            // Index 0, "Best", turns both on; the other four turn both off, whatever was chosen in
            // the rows below.
            s.Hdr = s.AntiAliasing = i == 0;
            SettingsApply.Cameras(s);
            changed();
            // The path, HDR and anti-aliasing rows still show their old values, so the tab is
            // built anew. That destroys the page holding the clicked button, which is why it comes
            // last.
            rebuild();
        });
        void ApplyCameras()
        {
            SettingsApply.Cameras(s);
            changed();
        }
        void ApplyDisplay()
        {
            SettingsApply.Display(s);
            changed();
        }
        // Choosing a path here leaves HDR and anti-aliasing as they are, unlike a preset.
        p.Choice(SettingsTable.RenderingPath, s, "Rendering Path", "Rendering path", PathNames, ApplyCameras);
        p.Toggle(SettingsTable.AntiAliasing, s, "Anti Aliasing", "Anti-aliasing", ApplyCameras, "smooths edges (FXAA)");
        p.Toggle(SettingsTable.Hdr, s, "Hdr", "High dynamic range", ApplyCameras, "bloom and filmic tone mapping");
        p.Toggle(SettingsTable.Shadows, s, "Shadows", "Shadows", ApplyDisplay, "the sun's shadows (not on vertex-lit)");
        p.Slider(SettingsTable.RenderScale, s, "Render Scale", "Render scale", Percent, ApplyDisplay);
        p.Toggle(SettingsTable.VSync, s, "VSync", "Vertical sync", ApplyDisplay);
        p.Choice(SettingsTable.FrameRateCap, s, "Frame Cap", "Frame-rate cap", new[] { "30", "60", "120", "144", "None" }, ApplyDisplay);
        p.Toggle(SettingsTable.FrameRateOnMarker, s, "Frame Rate Marker", "Frame rate on marker", changed, "the garage's marker in the town");
        // The window's sizes, and the whole screen as the last choice.
        var windowIndex = s.Fullscreen ? Sizes.Length : Array.FindIndex(Sizes, z => z.W == Screen.Width && z.H == Screen.Height);
        // Outside full screen the lit button follows the live window, not the stored size: 1600 x
        // 900 lights index 1, while a window of 1500 x 800 is not found, gives -1 and lights none.
        p.Choice("Window", "Window", Sizes.Select(z => $"{z.W} x {z.H}").Append("Fullscreen").ToArray(), windowIndex, i =>
        {
            s.Fullscreen = i == Sizes.Length;
            DisplaySettings.Fullscreen = s.Fullscreen;
            // Going full screen leaves the stored width and height alone, so the last window size
            // stays in the settings.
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
        void ApplySound()
        {
            SettingsApply.Sound(s);
            changed();
        }
        p.Slider(SettingsTable.MasterVolume, s, "Master Volume", "Master", Percent, ApplySound);
        p.Slider(SettingsTable.EngineVolume, s, "Engine Volume", "Engine", Percent, ApplySound);
        p.Slider(SettingsTable.MusicVolume, s, "Music Volume", "Music (radio)", Percent, ApplySound);
        p.Slider(SettingsTable.EffectsVolume, s, "Effects Volume", "Effects", Percent, ApplySound);
        p.NextColumn();
        p.Section("WHEN IN THE BACKGROUND");
        p.Toggle(SettingsTable.MuteWhenUnfocused, s, "Mute Unfocused", "Mute when unfocused", ApplySound, "silent while another window has the focus");
    }

    public static void Accessibility(Transform page, GameSettings s, Action changed)
    {
        var p = new SettingsPage(page, Column);
        p.Section("SEEING");
        p.Toggle(SettingsTable.ColorBlindMarkers, s, "Color Blind Markers", "Colour-blind markers", () =>
        {
            SettingsApply.ToEngine(s);
            changed();
        }, "no red against green");
        p.Toggle(SettingsTable.ReduceFlashing, s, "Reduce Flashing", "Reduce flashing", () =>
        {
            // The Platform prefix is needed because a bare Accessibility inside this class means
            // the method. Only this one value is pushed, where the row above goes through
            // ToEngine.
            Platform.Accessibility.ReduceFlashing = s.ReduceFlashing;
            changed();
        }, "softer, 3 flashes a second at most");
        p.NextColumn();
        p.Section("SIZE");
        p.Slider(SettingsTable.TextScale, s, "Text Scale", "Text size", Percent, () =>
        {
            Platform.Accessibility.TextScale = s.TextScale;
            changed();
        });
        p.Slider(SettingsTable.InterfaceScale, s, "Interface Scale", "Interface scale", Percent, () =>
        {
            Platform.Accessibility.InterfaceScale = s.InterfaceScale;
            changed();
        });
        p.Note("The interface scale applies to the game's screens; this one keeps its size.");
    }

    /// <summary>The tab's settings back to their defaults (the window's size stays as it is).</summary>
    public static void Reset(string tab, GameSettings s) => SettingsTable.ResetTab(tab, s);
}

/// <summary>Shows the measured frame rate, rewritten only when the whole number changes.</summary>
internal sealed class FrameRateReadout : Component
{
    /// <summary>
    /// Given by whoever adds the component; while it is null, OnFrame does nothing.
    /// </summary>
    public Text? Text;
    /// <summary>
    /// Differs from a first reading of 0, so the text is written even when no frames are being
    /// measured.
    /// </summary>
    private int _shown = -1;

    protected override void OnFrame()
    {
        if (Text == null)
            return;
        // A rate of 59.6 rounds to 60, and readings up to about 60.4 then leave the label alone,
        // which spares making a new string on each frame.
        var fps = (int)MathF.Round(DisplaySettings.FramesPerSecond);
        if (fps == _shown)
            return;
        _shown = fps;
        Text.Content = fps <= 0 ? "-  (no window)" : $"{fps} frames a second";
    }
}
