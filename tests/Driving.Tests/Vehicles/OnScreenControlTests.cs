/*
 * Drives the on-screen widgets through simulated pointer input and checks what game code reads
 * back from Input. Each test places a widget on a canvas, then uses Press, MoveTo and Release,
 * which change the pointer or button state and run frames so the widget can react. The axis and
 * button values, and the drawn knob or wheel, are read after those frames. The tests that hide a
 * widget read the input with no frame in between, so letting go has to happen on deactivation
 * itself.
 */
using System.Numerics;
using Boulevard.Driving.Controls;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Driving.Tests.Vehicles;

/// <summary>The joystick, steering wheel and touch buttons, used with the pointer as a player would.</summary>
public sealed class OnScreenControlTests : EngineTest
{
    private readonly GameObject _canvas;

    public OnScreenControlTests()
    {
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>(); // 1280x720 reference on a 1280x720 window: one reference pixel is one pixel
    }

    /// <summary>A widget of <paramref name="size"/> pixels centred at <paramref name="centre"/>.</summary>
    private T Place<T>(Vector2 centre, float size, Action<T>? configure = null) where T : Selectable, new()
    {
        // The rectangle is placed by its corner, so half the size is taken off the centre: an 80
        // pixel button centred at (100, 100) starts at (60, 60).
        var o = new GameObject(typeof(T).Name);
        o.Transform.SetParent(_canvas.Transform, keepWorldPlacement: false);
        o.RectTransform.Place(Vector2.Zero, centre - new Vector2(size / 2), new Vector2(size));
        o.AddComponent<Image>();
        return o.AddComponent(configure);
    }

    /// <summary>
    /// The pointer gets a frame at its new place before the button goes down, so the press lands on
    /// a widget that the pointer is already over. The second frame delivers the press.
    /// </summary>
    private void Press(Vector2 at)
    {
        Host.Input.PointerPosition = at;
        Host.RunFrame();
        Host.Input.SetButton(PointerButton.Left, true);
        Host.RunFrame();
    }

    private void MoveTo(Vector2 at)
    {
        Host.Input.PointerPosition = at;
        Host.RunFrame();
    }

    private void Release()
    {
        Host.Input.SetButton(PointerButton.Left, false);
        Host.RunFrame();
    }

    /// <summary>
    /// Past the dead zone the reading is rescaled to start at zero: 50 of 100 px is 0.5, and (0.5 -
    /// 0.1) / 0.9 = 0.4444. The offset (5, 5) is about 7 px long, under the 10 px dead zone, while
    /// (-60, 80) is exactly 100 px long and so keeps its full components.
    /// </summary>
    public static TheoryData<float, float, float, float> StickPlaces() => new()
    {
        // pointer offset from the centre (travel 100 px, dead zone 0.1) -> Horizontal, Vertical
        { 50, 0, 0.4444f, 0 },
        { 0, -100, 0, -1 },
        { 300, 0, 1, 0 },      // held past the rim reads full
        { 5, 5, 0, 0 },        // inside the dead zone
        { -60, 80, -0.6f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(StickPlaces))]
    public void TheJoystickPublishesItsAxesWhileDraggedAndZeroOnceLetGo(float dx, float dy, float h, float v)
    {
        var centre = new Vector2(200, 200);
        var knob = new GameObject("Knob");
        var stick = Place<Joystick>(centre, 200);
        knob.Transform.SetParent(stick.Transform, keepWorldPlacement: false);
        stick.Knob = knob.AddComponent<Image>();

        Press(centre);
        MoveTo(centre + new Vector2(dx, dy));
        Assert.Equal(h, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(v, Input.GetAxis("Vertical"), 3);
        // The knob follows the raw offset, limited only by the rim. At (5, 5) it is still drawn 5
        // px off on both axes although the axes read zero, and at (300, 0) it stops at 100.
        var offset = new Vector2(dx, dy);
        if (offset.Length() > 100)
            offset = Vector2.Normalize(offset) * 100;
        Assert.Equal(offset.X, stick.Knob.Rect.AnchoredPosition.X, 2);
        Assert.Equal(offset.Y, stick.Knob.Rect.AnchoredPosition.Y, 2);

        Release();
        Assert.Equal((0f, 0f), (Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")));
        Assert.Equal(Vector2.Zero, stick.Knob.Rect.AnchoredPosition);
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void AJoystickHiddenWhileHeldLetsGo()
    {
        var stick = Place<Joystick>(new Vector2(200, 200), 200, j => j.HorizontalAxis = "Look");
        Press(new Vector2(200, 200));
        MoveTo(new Vector2(300, 200));
        Assert.Equal(1f, Input.GetAxis("Look"));
        // No frame runs between hiding the stick and reading the axis, so a release that waited
        // for the next update would fail here.
        stick.GameObject.SetActive(false);
        using var log = Log.Capture();
        Assert.Equal(0f, Input.GetAxis("Look"));
    }

    [Fact]
    public void TheSteeringWheelTurnsWithThePointerClampsAtFullLockAndComesBack()
    {
        var centre = new Vector2(640, 360);
        var wheel = Place<SteeringWheel>(centre, 200);
        Press(centre + new Vector2(0, 80));            // the top of the rim
        MoveTo(centre + new Vector2(80, 0));           // a quarter turn clockwise
        // The lock is 180 degrees, so a quarter turn of 90 reads as half of the axis. WheelImage
        // is never set in this test, yet it must turn with the angle.
        Assert.Equal(90f, wheel.Angle, 2);
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(90f, wheel.WheelImage!.Rotation, 2);
        // The turn is made in quarter steps because the wheel adds up the change between pointer
        // places. Going straight to the last point would look like a quarter turn the other way.
        MoveTo(centre + new Vector2(0, -80));
        MoveTo(centre + new Vector2(-80, 0));          // three quarters: past the lock of 180
        Assert.Equal(180f, wheel.Angle, 2);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));

        Release();
        Host.RunFrames(10);                            // back at 540 degrees a second
        // At 540 degrees a second each frame of 1/60 s takes off 9 degrees. Release runs one frame
        // itself, so 11 have passed and 180 - 99 = 81 is left.
        Assert.Equal(180f - 11 * 9f, wheel.Angle, 1);
        // Twenty more frames could take off 180 degrees with only 81 left, so this also shows that
        // the return stops at exactly zero and does not swing past it.
        Host.RunFrames(20);
        Assert.Equal(0f, wheel.Angle);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void TheSteeringWheelTakesTheShortWayAcrossTheBottom()
    {
        var centre = new Vector2(640, 360);
        var wheel = Place<SteeringWheel>(centre, 200);
        Press(centre + new Vector2(-10, -100));        // just left of the bottom
        MoveTo(centre + new Vector2(10, -100));        // just right of it: a small turn anticlockwise
        // Each point lies atan(10 / 100), about 5.7 degrees, from the bottom, so the turn is about
        // -11.4. Without wrapping the difference it would come out near +348.6 and be clamped to
        // full lock.
        Assert.InRange(wheel.Angle, -12f, -10f);
    }

    [Fact]
    public void TouchButtonsHoldTheirAxisAndButtonUntilReleasedOrHidden()
    {
        var left = Place<TouchButton>(new Vector2(100, 100), 80, b => { b.AxisName = "Horizontal"; b.AxisValue = -1; });
        var handbrake = Place<TouchButton>(new Vector2(400, 100), 80, b => b.ButtonName = "Handbrake");

        Press(new Vector2(100, 100));
        Assert.Equal(-1f, Input.GetAxis("Horizontal"));
        Release();
        Assert.Equal(0f, Input.GetAxis("Horizontal"));

        Press(new Vector2(400, 100));
        // The down edge is seen only in the frame of the press. One frame later the button still
        // reads as held but no longer as newly pressed.
        Assert.True(Input.GetButtonDown("Handbrake"));
        Host.RunFrame();
        Assert.True(Input.GetButton("Handbrake"));
        Assert.False(Input.GetButtonDown("Handbrake"));
        // The pointer button is still down here, so it is hiding the widget that has to clear the
        // held button, again without a frame in between.
        handbrake.GameObject.SetActive(false);
        Assert.False(Input.GetButton("Handbrake"));
        Assert.False(left.IsHeld);
    }
}
