using System.Numerics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content;

/// <summary>
/// The graphics panel the garage and the town share: a button that opens it, five presets that set every
/// camera of the scene at once, five rendering paths for the main camera alone, and a line saying what
/// the main camera draws with now. What it sets is kept as the player's graphics settings.
/// </summary>
public static class GraphicsPanel
{
    public const string OpenButtonName = "Graphics Button";
    public const string PanelName = "Graphics Panel";
    public const string StatusName = "Graphics Status";

    /// <summary>The preset buttons: object name, caption, and what the button calls.</summary>
    public static readonly (string Name, string Caption, Action<CameraPatch> Apply)[] Presets =
    {
        ("Preset Best Button", "Best\n(HDR, AA)", p => p.UseGrafic()),
        ("Preset Forward Button", "Forward", p => p.UseForward()),
        ("Preset Vertex-lit Button", "Vertex-lit", p => p.UseVertexLit()),
        ("Preset Deferred Lighting Button", "Deferred\nlighting", p => p.UseDeferredLighting()),
        ("Preset Deferred Shading Button", "Deferred\nshading", p => p.UseDeferredShading()),
    };

    /// <summary>The rendering-path buttons of the main camera, in the order of their operations.</summary>
    public static readonly (string Name, string Caption, Action<RenderingCam> Apply)[] Paths =
    {
        ("Path Deferred Lighting Button", "Deferred\nlighting", r => r.Um()),
        ("Path Deferred Shading Button", "Deferred\nshading", r => r.Dois()),
        ("Path Forward Button", "Forward", r => r.Três()),
        ("Path Default Button", "Project\ndefault", r => r.Quatro()),
        ("Path Vertex-lit Button", "Vertex-lit", r => r.Cinco()),
    };

    private const float Width = 470;
    private const float Height = 238;
    private const float Pad = 12;
    private const float Gap = 6;

    private static readonly Color PanelColor = new(0.07f, 0.08f, 0.1f, 0.9f);
    private static readonly Color Edge = new(0.96f, 0.66f, 0.13f, 1f);
    private static readonly Color Key = new(0.22f, 0.24f, 0.28f, 0.95f);

    /// <summary>
    /// Builds the open button at <paramref name="buttonAt"/> under <paramref name="buttonParent"/> and the panel at
    /// <paramref name="panelAt"/> under <paramref name="panelParent"/>, each placed by its top-left corner. Cameras
    /// the scene lacks may be left out: the presets then set the main camera in their place. What the buttons
    /// choose for the main camera is kept in <paramref name="settings"/>.
    /// </summary>
    public static GameObject Build(Transform buttonParent, Vector2 buttonAt, Vector2 buttonSize, Transform panelParent, Vector2 panelAt, Camera main, Settings.GameSettings settings, Camera? second = null, Camera? third = null, string buttonName = OpenButtonName)
    {
        var topLeft = new Vector2(0, 1);
        var panel = SceneKit.Image(PanelName, panelParent, topLeft, panelAt, new Vector2(Width, Height), PanelColor).GameObject;
        SceneKit.Image("Graphics Edge", panel.Transform, topLeft, Vector2.Zero, new Vector2(Width, 4), Edge);
        SceneKit.Label("Graphics Title", panel.Transform, topLeft, new Vector2(Pad, -10), new Vector2(Width - 2 * Pad, 26), "GRAPHICS  <color=#9EA6B0>presets for every camera</color>", 19, TextAnchor.MiddleLeft);

        var patch = panel.AddComponent<CameraPatch>(p =>
        {
            p.Cam = main;
            p.Cam1 = second ?? main;
            p.Cam2 = third ?? main;
        });
        var paths = panel.AddComponent<RenderingCam>(r => r.Cam1 = main);

        var width = (Width - 2 * Pad - 4 * Gap) / 5;
        for (var i = 0; i < Presets.Length; i++)
        {
            var (name, caption, apply) = Presets[i];
            Key5(panel.Transform, name, caption, new Vector2(Pad + i * (width + Gap), -42), width, () =>
            {
                apply(patch);
                Settings.SettingsApply.RememberCamera(main, settings);
            });
        }
        SceneKit.Label("Graphics Paths Caption", panel.Transform, topLeft, new Vector2(Pad, -104), new Vector2(Width - 2 * Pad, 22), "<color=#9EA6B0>RENDERING PATH OF THE MAIN CAMERA</color>", 14, TextAnchor.MiddleLeft);
        for (var i = 0; i < Paths.Length; i++)
        {
            var (name, caption, apply) = Paths[i];
            Key5(panel.Transform, name, caption, new Vector2(Pad + i * (width + Gap), -128), width, () =>
            {
                apply(paths);
                Settings.SettingsApply.RememberCamera(main, settings);
            });
        }
        var status = SceneKit.Label(StatusName, panel.Transform, topLeft, new Vector2(Pad, -190), new Vector2(Width - 2 * Pad, 40), "", 16, TextAnchor.MiddleLeft);
        panel.AddComponent<GraphicsStatus>(s =>
        {
            s.Camera = main;
            s.Text = status;
        });
        panel.SetActive(false);

        SceneKit.Button(buttonName, buttonParent, topLeft, buttonAt, buttonSize, "Graphics", Key, () =>
        {
            Core.Audio_Library.instance?.ClickFX();
            panel.SetActive(!panel.ActiveSelf);
        });
        return panel;
    }

    private static void Key5(Transform parent, string name, string caption, Vector2 at, float width, Action click)
    {
        var b = SceneKit.Button(name, parent, new Vector2(0, 1), at, new Vector2(width, 54), caption, Key, () =>
        {
            Core.Audio_Library.instance?.ClickFX();
            click();
        });
        if (b.GameObject.Transform.Find(name + " Label")?.GameObject.GetComponent<Text>() is { } label)
            label.FontSize = 15;
    }
}

/// <summary>Says what the camera draws with: its path (and the project's, where it defers to it), HDR and anti-aliasing.</summary>
public sealed class GraphicsStatus : Component
{
    public Camera? Camera;

    public Text? Text;

    private RenderingPath _path = (RenderingPath)(-1);
    private RenderingPath _actual;
    private bool _hdr, _aa;

    protected override void OnFrame()
    {
        if (Camera == null || Text == null)
            return;
        if (Camera.RenderingPath == _path && Camera.ActualRenderingPath == _actual && Camera.AllowHdr == _hdr && Camera.AllowMsaa == _aa)
            return;
        _path = Camera.RenderingPath;
        _actual = Camera.ActualRenderingPath;
        _hdr = Camera.AllowHdr;
        _aa = Camera.AllowMsaa;
        var path = _path == RenderingPath.UsePlayerSettings ? $"project default ({Describe(_actual)})" : Describe(_path);
        Text.Content = $"Main camera: {path}\nHDR {(_hdr ? "on" : "off")}, anti-aliasing {(_aa ? "on" : "off")}";
    }

    private static string Describe(RenderingPath p) => p switch
    {
        RenderingPath.VertexLit => "vertex-lit",
        RenderingPath.Forward => "forward",
        RenderingPath.DeferredLighting => "deferred lighting",
        RenderingPath.DeferredShading => "deferred shading",
        _ => "project default",
    };
}
