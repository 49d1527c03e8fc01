/*
 * Builds the town's driving, walking and notice controls as one tree of scene objects under a
 * single canvas, then returns the parts other code needs in a TownHud. Build runs from the canvas
 * down, because a child needs its parent's transform, and Touch makes the press pads for pedals,
 * arrows and the engine button. No click handler is attached and no read-out is updated here:
 * callers take the returned labels, buttons and groups and drive them. TownFuel, for example,
 * hangs its gauge beside the speed label and writes to the hint and the fine notice. Build leaves
 * the HUD in its driving state, with the arrows showing and the on-foot group hidden.
 */
using System.Numerics;
using Boulevard.Driving.Controls;
using Boulevard.Game.Content.Hud;
using Boulevard.Game.Scenes.Settings;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>The town's on-screen controls and read-outs, as the scene wires them to the car and the avatar.</summary>
public sealed class TownHud
{
    /// <summary>
    /// Build gives these names to the scene objects themselves, so changing a value changes what a
    /// lookup by name has to ask for.
    /// </summary>
    public const string SpeedTextName = "Speed Text";
    public const string GearTextName = "Gear Text";
    public const string ExitButtonName = "btnSair";
    public const string EnterButtonName = "Enter Car Button";
    public const string StartButtonName = "Start Engine Button";
    public const string FineName = "Multa";
    public const string RadarPanelName = "Radar Panel";
    public const string MessageAreaName = "Message Area";

    /// <summary>
    /// Its object also carries components that work across the control groups: Build puts the
    /// layout on it and TownFuel adds FuelHint.
    /// </summary>
    public required Canvas Canvas { get; init; }
    public required GameObject Driving { get; init; }
    public required GameObject OnFoot { get; init; }

    /// <summary>The pointer's and touch's driving controls: pedals, engine button, steering pads or wheel, the mode row.</summary>
    public required GameObject TouchDriving { get; init; }

    /// <summary>The on-foot stick.</summary>
    public required GameObject TouchWalking { get; init; }
    /// <summary>
    /// TownFuel takes this label's parent as the dashboard and places the fuel gauge there, so the
    /// label must stay a direct child of that panel.
    /// </summary>
    public required Text Speed { get; init; }
    public required Text Gear { get; init; }
    public required Button Exit { get; init; }
    public required Button Enter { get; init; }
    public required GameObject Arrows { get; init; }
    public required GameObject Wheel { get; init; }
    public required Button TiltMode { get; init; }
    public required Button WheelMode { get; init; }
    public required Button ArrowMode { get; init; }
    /// <summary>
    /// SpeedFine activates this panel when it charges the player, and rewrites the text held in its
    /// child label.
    /// </summary>
    public required GameObject Fine { get; init; }
    public required GameObject RadarPanel { get; init; }
    /// <summary>
    /// Seven entries in row order: index 0 is the row captioned "You", and index 1 is "Car 2", up
    /// to "Car 7" at index 6.
    /// </summary>
    public required Text[] RadarSpeeds { get; init; }
    /// <summary>The message area's line; its band (<see cref="MessageArea"/>) shows only while it holds a message.</summary>
    public required Text Hint { get; init; }
    /// <summary>
    /// Parent of Hint, so text set while this is inactive stays unseen. FuelHint sets the words and
    /// activates the band together, and on time-out clears them only if they are still its own.
    /// </summary>
    public required GameObject MessageArea { get; init; }
    public required Text Money { get; init; }

    /// <summary>The wallet's panel, behind <see cref="Money"/>.</summary>
    public required GameObject Wallet { get; init; }

    /// <summary>The speed and gear read-out's panel.</summary>
    public required GameObject Dashboard { get; init; }

    /// <summary>Where every panel, button group, message and sign of the town's HUD gets its rectangle.</summary>
    public required HudLayout Layout { get; init; }

    /// <summary>
    /// Anchors are fractions of the parent's rectangle, with y counted upwards. Offsets from a top
    /// anchor are therefore negative to go down, and offsets from a right anchor negative to go
    /// left.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 BottomLeft = new(0, 0);
    private static readonly Vector2 BottomRight = new(1, 0);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private static readonly Vector2 Top = new(0.5f, 1);

    /// <summary>
    /// The fourth number is opacity; below 1 it lets the scene show through the panels.
    /// </summary>
    private static readonly Color PanelColor = new(0.06f, 0.07f, 0.09f, 0.72f);
    private static readonly Color Key = new(0.2f, 0.22f, 0.26f, 0.85f);
    private static readonly Color Accent = new(0.96f, 0.66f, 0.13f, 0.95f);
    private static readonly Color Go = new(0.13f, 0.6f, 0.3f, 0.92f);
    private static readonly Color Stop = new(0.72f, 0.14f, 0.12f, 0.92f);

    /// <summary>
    /// The input map must be ready before this is called, because the "Get in" caption is composed
    /// from it once, here.
    /// </summary>
    public static TownHud Build()
    {
        // The fuel pump's canvas is made with 9 against 5 here, and its panel is meant to lie over
        // this dashboard.
        var canvas = SceneKit.Canvas("Town HUD", 5);
        var root = canvas.Transform;
        var layout = canvas.GameObject.AddComponent<HudLayout>();

        var driving = SceneKit.Panel("Driving Controls", root, BottomLeft, Vector2.Zero, new Vector2(1280, 720));
        // Stretching makes the group follow its parent instead of keeping 1280 by 720, so children
        // anchored to corners stay at the real screen edges.
        driving.RectTransform.Stretch();
        var d = driving.Transform;

        // The dashboard: speed and gear in the middle at the bottom.
        var dash = SceneKit.Image("Dashboard", d, Bottom, new Vector2(-120, 14), new Vector2(240, 96), PanelColor);
        // Keeps the backdrop from catching pointer presses, as for the other purely visual images
        // below.
        dash.RaycastTarget = false;
        var speed = SceneKit.Label(SpeedTextName, dash.Transform, TopLeft, new Vector2(8, -4), new Vector2(150, 64), "0", 54, TextAnchor.MiddleRight);
        SceneKit.Label("Speed Unit", dash.Transform, TopLeft, new Vector2(160, -24), new Vector2(70, 30), "km/h", 18, TextAnchor.MiddleLeft);
        SceneKit.Label("Gear Caption", dash.Transform, BottomLeft, new Vector2(14, 4), new Vector2(70, 26), "gear", 16, TextAnchor.MiddleLeft);
        var gear = SceneKit.Label(GearTextName, dash.Transform, BottomLeft, new Vector2(70, 2), new Vector2(60, 30), "1", 26, TextAnchor.MiddleLeft);

        // What the pointer and touch drive with, in one group that hides while the keys or a pad drive.
        var touch = SceneKit.Panel("Touch Driving Controls", d, BottomLeft, Vector2.Zero, new Vector2(1280, 720));
        // Nested in the driving group, so hiding that hides these too, while hiding this one
        // leaves the dashboard and the "Leave car" button in place.
        touch.RectTransform.Stretch();
        var td = touch.Transform;

        // Pedals on the right, the start button above them.
        Touch("Throttle Pedal", td, BottomRight, new Vector2(-124, 20), new Vector2(100, 150), "GO", Go, axis: "Throttle");
        // Offsets -240 and -124 are 116 apart and the pedals are 100 wide, which leaves a gap of
        // 16 between them.
        Touch("Brake Pedal", td, BottomRight, new Vector2(-240, 20), new Vector2(100, 110), "BRAKE", Stop, axis: "Brake");
        // Bound to a button rather than an axis. FuelHint reads the same "StartEngine" and
        // "Throttle" names, so renaming either here would part the pads from that check.
        Touch(StartButtonName, td, BottomRight, new Vector2(-184, 190), new Vector2(160, 50), "START / STOP", Accent, button: "StartEngine");

        // Steering: arrows, or a wheel, by mode.
        var arrows = SceneKit.Panel("Arrow Controls", td, BottomLeft, new Vector2(20, 20), new Vector2(250, 110));
        // Both arrows feed the one "Horizontal" axis with opposite signs. The second starts at
        // 135, 20 past the first's width of 115, and ends at 250, the group's width.
        Touch("Left Arrow", arrows.Transform, BottomLeft, Vector2.Zero, new Vector2(115, 110), "<", Key, axis: "Horizontal", value: -1);
        Touch("Right Arrow", arrows.Transform, BottomLeft, new Vector2(135, 0), new Vector2(115, 110), ">", Key, axis: "Horizontal", value: 1);
        var wheelObj = SceneKit.Panel("Steering Wheel Controls", td, BottomLeft, new Vector2(30, 20), new Vector2(200, 200));
        var wheelImage = SceneKit.Image("Steering Wheel", wheelObj.Transform, BottomLeft, Vector2.Zero, new Vector2(200, 200), new Color(0.15f, 0.16f, 0.18f, 0.85f));
        // A child of the wheel image, so it moves with it; with its raycast off, a press on the
        // spoke reaches the wheel beneath.
        var rim = SceneKit.Image("Wheel Spoke", wheelImage.Transform, BottomLeft, new Vector2(20, 90), new Vector2(160, 20), new Color(0.8f, 0.8f, 0.82f, 0.9f));
        rim.RaycastTarget = false;
        wheelImage.GameObject.AddComponent<SteeringWheel>(w => w.WheelImage = wheelImage);
        // Arrows are the steering shown at the start; the wheel waits until its mode is chosen.
        wheelObj.SetActive(false);

        // Steering modes and the exit button along the top left.
        var tilt = SceneKit.Button("Tilt Mode Button", td, TopLeft, new Vector2(16, -16), new Vector2(96, 38), "Tilt", Key);
        var wheelMode = SceneKit.Button("Wheel Mode Button", td, TopLeft, new Vector2(118, -16), new Vector2(96, 38), "Wheel", Key);
        var arrowMode = SceneKit.Button("Arrow Mode Button", td, TopLeft, new Vector2(220, -16), new Vector2(96, 38), "Arrows", Key);
        // Parented to the driving group, not the touch group, so it can still be shown when keys
        // or a pad drive.
        var exit = SceneKit.Button(ExitButtonName, d, TopLeft, new Vector2(16, -62), new Vector2(140, 42), "Leave car", Stop);
        exit.GameObject.SetActive(false);

        // On foot: the stick and the button to get back in.
        var onFoot = SceneKit.Panel("On Foot Controls", root, BottomLeft, Vector2.Zero, new Vector2(1280, 720));
        onFoot.RectTransform.Stretch();
        var walking = SceneKit.Panel("Touch Walking Controls", onFoot.Transform, BottomLeft, Vector2.Zero, new Vector2(1280, 720));
        walking.RectTransform.Stretch();
        var stickBase = SceneKit.Image("Joystick", walking.Transform, BottomLeft, new Vector2(40, 40), new Vector2(180, 180), new Color(0.1f, 0.1f, 0.12f, 0.55f));
        var knob = SceneKit.Image("Joystick Knob", stickBase.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70), new Color(0.9f, 0.9f, 0.92f, 0.85f));
        knob.RaycastTarget = false;
        stickBase.GameObject.AddComponent<Joystick>(j => j.Knob = knob);
        // The Town qualifier is needed because this class has its own OnFoot property, which would
        // hide the type of that name. The caption is plain text and does not follow later key
        // changes.
        var enter = SceneKit.Button(EnterButtonName, onFoot.Transform, BottomRight, new Vector2(-200, 40), new Vector2(170, 60), "Get in (" + InputNames.FirstKey(Input.Map, Town.OnFoot.GetInButton) + ")", Go);
        // Hidden separately from its group: both this button and the on-foot group must be active
        // before it appears.
        enter.GameObject.SetActive(false);
        onFoot.SetActive(false);

        // The speed camera's read-out, shown near it, and its fine notice.
        // Under the pause button's row, above the radio.
        var radar = SceneKit.Image(RadarPanelName, root, TopRight, new Vector2(-196, -62), new Vector2(180, 186), PanelColor);
        radar.RaycastTarget = false;
        SceneKit.Label("Radar Title", radar.Transform, TopLeft, new Vector2(10, -4), new Vector2(160, 28), "SPEED CAMERA", 17);
        // The array length, the loop's count and the panel's height go together. Rows step down by
        // 21 from -32, so the seventh starts at -158 and ends at -179, inside the panel's 186.
        var speeds = new Text[7];
        for (var i = 0; i < 7; i++)
        {
            SceneKit.Label($"Radar Car {i + 1}", radar.Transform, TopLeft, new Vector2(12, -32 - i * 21), new Vector2(80, 21), i == 0 ? "You" : $"Car {i + 1}", 16, TextAnchor.MiddleLeft);
            speeds[i] = SceneKit.Label($"speed{i + 1}", radar.Transform, TopLeft, new Vector2(92, -32 - i * 21), new Vector2(76, 21), "0", 16, TextAnchor.MiddleRight);
        }
        radar.GameObject.SetActive(false);
        var fine = SceneKit.Image(FineName, root, Top, new Vector2(-230, -70), new Vector2(460, 80), new Color(0.78f, 0.08f, 0.06f, 0.92f));
        fine.RaycastTarget = false;
        // TownFuel finds this label by its name as a direct child of the notice; under another
        // name or parent, SpeedFine would have no text to write to. The words match
        // SpeedFine.DefaultNotice, so change both together.
        SceneKit.Label("Fine Text", fine.Transform, TopLeft, Vector2.Zero, new Vector2(460, 80), "SPEEDING FINE!\nThe camera caught a car above 48 km/h", 30);
        fine.GameObject.SetActive(false);

        // The mode row ends at 220 + 96 = 316, so starting at 330 leaves 14 clear.
        var wallet = SceneKit.Image("Wallet", root, TopLeft, new Vector2(330, -16), new Vector2(170, 38), PanelColor);
        wallet.RaycastTarget = false;
        var money = SceneKit.Label("Money Text", wallet.Transform, TopLeft, new Vector2(8, 0), new Vector2(154, 38), "", 22, TextAnchor.MiddleRight);
        money.RaycastTarget = false;

        // The message area: a line on a dark band under the top row, shown while it has something to say.
        var messages = SceneKit.Image(MessageAreaName, root, Top, new Vector2(0, -112), new Vector2(640, 36), PanelColor);
        messages.RaycastTarget = false;
        var hint = SceneKit.Label("Hint", messages.Transform, BottomLeft, Vector2.Zero, new Vector2(640, 36), "", 19);
        hint.GameObject.RectTransform.Stretch();
        hint.RaycastTarget = false;
        // Starts hidden because the line is empty; whoever writes a message must also activate
        // this object.
        messages.GameObject.SetActive(false);

        // The members are required, so a new one that is not set here stops the build.
        return new TownHud
        {
            Canvas = canvas,
            Driving = driving,
            OnFoot = onFoot,
            TouchDriving = touch,
            TouchWalking = walking,
            Speed = speed,
            Gear = gear,
            Exit = exit,
            Enter = enter,
            Arrows = arrows,
            Wheel = wheelObj,
            TiltMode = tilt,
            WheelMode = wheelMode,
            ArrowMode = arrowMode,
            Fine = fine.GameObject,
            RadarPanel = radar.GameObject,
            RadarSpeeds = speeds,
            Hint = hint,
            MessageArea = messages.GameObject,
            Money = money,
            Wallet = wallet.GameObject,
            Dashboard = dash.GameObject,
            Layout = layout,
        };
    }

    /// <summary>
    /// Makes one press pad: a coloured image with a caption and a TouchButton that carries either
    /// an axis name with its value or a button name. The calls above pass one of the two and leave
    /// the other null.
    /// </summary>
    private static TouchButton Touch(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color color, string? axis = null, float value = 1, string? button = null)
    {
        var obj = SceneKit.Panel(name, parent, anchor, position, size);
        obj.AddComponent<Image>(i => i.Color = color);
        var label = SceneKit.Label(name + " Label", obj.Transform, BottomLeft, Vector2.Zero, size, caption, 20);
        label.GameObject.RectTransform.Stretch();
        // The caption covers the whole pad, so it must not catch the press meant for the pad's own
        // object, where the TouchButton sits.
        label.RaycastTarget = false;
        return obj.AddComponent<TouchButton>(t =>
        {
            t.AxisName = axis;
            t.AxisValue = value;
            t.ButtonName = button;
        });
    }
}
