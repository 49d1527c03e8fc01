using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Components;
using Boulevard.Game.Settings;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Scenes;

/// <summary>
/// The garage's camera: the orbit viewer round the car in the bay. Dragging the scene turns round the car
/// (or pans or zooms, by the mode buttons at the top), the wheel zooms, "Reset view" goes back to the
/// first view. Drags that start on the interface leave the view alone.
/// </summary>
internal static class GarageViewer
{
    public const string RoteButtonName = "View Rotate Button";
    public const string MoveButtonName = "View Pan Button";
    public const string ZoomButtonName = "View Zoom Button";
    public const string ResetButtonName = "View Reset Button";

    /// <summary>What the viewer orbits while the target is fixed: the middle of the car in the bay.</summary>
    public static readonly Vector3 Centre = new(0, 1, 0);

    /// <summary>Share of the half-width the car sits left of the window's middle.</summary>
    public const float ScreenShift = -0.3f;

    private static readonly Color Current = new(0.86f, 0.53f, 0.06f, 1f);

    public static TwinViewScript Build(Transform canvas, GameSettings settings)
    {
        var centre = new GameObject("Showroom Centre");
        centre.Transform.Position = Centre;
        // The pan target starts where the viewer looks, so letting go of the fixed target does not jump.
        var panTarget = new GameObject("Showroom Pan Target");
        panTarget.Transform.Position = Centre;

        var camera = SceneKit.Camera("Main Camera", new Vector3(4.4f, 2.4f, -7.4f), Centre, 50);
        var viewer = camera.GameObject.AddComponent<TwinViewScript>(v =>
        {
            v.target = panTarget.Transform;
            v.initTarget = centre.Transform;
            v.curTarget = centre.Transform;
            // Seen from the door, a little above, as far back as the room allows.
            v.x = -30;
            v.y = 14;
            v.distance = 7.2f;
            v.yMinLimit = 2;
            v.yMaxLimit = 75;
            v.zoomMin = 3.2f;
            v.zoomMax = 7.6f;
        });
        // The car shows in the room left between the tuning panel and the shop.
        camera.GameObject.AddComponent<ViewShift>(s =>
        {
            s.Viewer = viewer;
            s.ScreenShift = ScreenShift;
        });
        camera.GameObject.AddComponent<ViewerPointerGuard>(g => g.Viewer = viewer);

        // The mode buttons along the top, beside the title.
        var top = GarageTheme.TopLeft;
        SceneKit.Label("View Caption", canvas, top, new Vector2(470, -22), new Vector2(60, 40), $"<color={GarageTheme.MutedHex}>VIEW</color>", 15, TextAnchor.MiddleLeft);
        var rote = Key(canvas, RoteButtonName, "Rotate", 520, () => viewer.ModeRote());
        var move = Key(canvas, MoveButtonName, "Pan", 612, () =>
        {
            viewer.ModeMove();
            viewer.FixTarget(false);
        });
        var zoom = Key(canvas, ZoomButtonName, "Zoom", 704, () => viewer.ModeZoom());
        Key(canvas, ResetButtonName, "Reset view", 796, () =>
        {
            viewer.Reset();
            viewer.ModelTarget(null);
            viewer.ModeRote();
            // Reset puts the pan target at the world's (0, 1, 0); the showroom's centre is there too.
            panTarget.Transform.Position = Centre;
        }, width: 120);
        camera.GameObject.AddComponent<ViewModeButtons>(b =>
        {
            b.Viewer = viewer;
            b.Normal = GarageTheme.ButtonGrey;
            b.Current = Current;
            b.Buttons = new[] { ("rote", rote), ("move", move), ("zoom", zoom) };
        });

        GraphicsPanel.Build(canvas, new Vector2(364, -74), new Vector2(150, 44), canvas, new Vector2(24, -128), camera, settings);
        return viewer;
    }

    private static Image Key(Transform canvas, string name, string caption, float x, Action click, float width = 86)
    {
        var b = SceneKit.Button(name, canvas, GarageTheme.TopLeft, new Vector2(x, -22), new Vector2(width, 40), caption, GarageTheme.ButtonGrey, () =>
        {
            Audio_Library.instance?.ClickFX();
            click();
        });
        return b.GetComponent<Image>()!;
    }
}
