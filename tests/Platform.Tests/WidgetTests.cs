/*
 * Tests the widgets from layout to input on a 1920x1080 headless screen. The constructor makes one
 * canvas with a 1280x720 reference, so a reference pixel is 1.5 screen pixels, and Child and
 * MakeButton hang widgets on it unless given another parent. Layout tests compare ScreenRect with
 * worked pixel rectangles. Input tests send clicks, drags and typing through the host, which pass
 * through hit testing as a player's would, and then read the widget's state and what its listeners
 * received.
 */
using System.Numerics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Tests;

public sealed class WidgetTests : EngineTest
{
    private readonly GameObject _canvas;

    /// <summary>
    /// The screen is 1.5 times the reference in both directions (1920 / 1280 and 1080 / 720), so
    /// the scale does not depend on how width and height are weighed. The pixel values in the tests
    /// below rest on it.
    /// </summary>
    public WidgetTests() : base(1920, 1080)
    {
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>(c =>
        {
            c.ReferenceWidth = 1280;
            c.ReferenceHeight = 720;
        });
    }

    /// <summary>
    /// The local placement is kept on parenting, so the new object is laid out from its parent's
    /// rectangle and not from where it stood in the world.
    /// </summary>
    private GameObject Child(string name, GameObject? parent = null)
    {
        var o = new GameObject(name);
        o.Transform.SetParent((parent ?? _canvas).Transform, keepWorldPlacement: false);
        return o;
    }

    /// <summary>A button 200x80 reference pixels, centred at (x, y) reference pixels from the lower-left.</summary>
    private Button MakeButton(string name, float x = 300, float y = 200, GameObject? parent = null)
    {
        var o = Child(name, parent);
        // Place takes the lower-left corner here, hence half the size is taken off the centre. The
        // default (300, 200) gives a corner at (200, 160), which covers x 300 to 600 and y 240 to
        // 360 on screen.
        o.RectTransform.Place(Vector2.Zero, new Vector2(x - 100, y - 40), new Vector2(200, 80));
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// In the last case the width ratio is 2 and the height ratio 1. Their base-2 logarithms, 1 and
    /// 0, average 0.5, and 2 to the power 0.5 is 1.4142.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(2560, 720, 1.4142135f)] // half-way between width (2) and height (1) in log space
    public void CanvasScalesFromItsReferenceResolution(int w, int h, float expected)
    {
        // The restart discards the constructor's host along with its canvas, so this test needs a
        // canvas of its own.
        Restart(() => new HeadlessHost(width: w, height: h));
        var canvas = new GameObject("c").AddComponent<Canvas>(c => { c.ReferenceWidth = 1280; c.ReferenceHeight = 720; });
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// In the third row the pivot is the top right corner, 20 reference pixels (30 on screen) in
    /// from the screen's: x = 1920 - 30 - 150 = 1740 and y = 1080 - 30 - 60 = 990. Where the
    /// anchors are apart, as in the fourth row, sizeDelta is added to the span between them: 1920 -
    /// 30 = 1890 wide.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts() => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> pixels on 1920x1080 at scale 1.5
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50), new(200, 80), new Rect(150, 75, 300, 120) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), new Rect(885, 465, 150, 150) },
        { Vector2.One, Vector2.One, Vector2.One, new(-20, -20), new(100, 40), new Rect(1740, 990, 150, 60) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(15, 15, 1890, 1050) },
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 60), new Rect(0, 990, 1920, 90) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void RectsFollowAnchorsPivotAndScale(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var rt = Child("w").RectTransform;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        AssertRect(expected, rt.ScreenRect);
    }

    /// <summary>
    /// The panel ends at x = 750 and y = 450. The corner widget has its anchor and pivot at the
    /// panel's top right, so its 30 pixel square starts at (720, 420).
    /// </summary>
    [Fact]
    public void NestedRectsAreLaidOutInTheirParent()
    {
        var panel = Child("panel");
        panel.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200)); // 150,150 600x300
        var inner = Child("inner", panel);
        inner.RectTransform.Stretch(10); // 15 px inset each side
        AssertRect(new Rect(165, 165, 570, 270), inner.RectTransform.ScreenRect);
        var corner = Child("corner", panel);
        corner.RectTransform.Place(Vector2.One, Vector2.Zero, new Vector2(20, 20));
        AssertRect(new Rect(720, 420, 30, 30), corner.RectTransform.ScreenRect);
    }

    /// <summary>
    /// Allows a hundredth of a pixel for rounding in the scale and anchor arithmetic, and prints
    /// both rectangles on failure.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void AClickOnAButtonRaisesOnClickOnce()
    {
        var button = MakeButton("buy");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Host.RunFrame();
        Host.Click(button);
        Assert.Equal(1, clicks);
        // More frames without input must not repeat the click.
        Host.RunFrames(3);
        Assert.Equal(1, clicks);

        // Pressed on the button but released elsewhere: no click.
        Host.Drag(button.ScreenRect.Center, new Vector2(1800, 1000));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ANonInteractableButtonDoesNotClick_NorDoesAHiddenOne()
    {
        var button = MakeButton("buy");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        Host.Click(button);
        Assert.Equal(0, clicks);
        // The disabled look is put on the Image beside the button, not on the button itself.
        Assert.Equal(button.DisabledTint, button.GetComponent<Image>()!.Tint);

        button.Interactable = true;
        button.GameObject.SetActive(false);
        // This is the centre of the default button in screen pixels, (300, 200) times 1.5, given
        // as a point because the button is hidden.
        Host.Click(new Vector2(450, 300));
        Assert.Equal(0, clicks);
        button.GameObject.SetActive(true);
        Host.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void APictureOnTopBlocksTheClick_AnInvisibleOneDoesNot()
    {
        var button = MakeButton("buy");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The cover is made after the button on the same canvas and stretched over all of it, so
        // it is drawn on top and is the first thing a click meets.
        var cover = Child("cover");
        cover.RectTransform.Stretch();
        var picture = cover.AddComponent<Image>();
        Host.Click(button);
        Assert.Equal(0, clicks);

        // A fully transparent picture lets the click through even though it is still a raycast
        // target; further down, a visible one does so once RaycastTarget is off.
        picture.Color = Color.Clear;
        Host.Click(button);
        Assert.Equal(1, clicks);

        picture.Color = Color.White;
        picture.RaycastTarget = false;
        Host.Click(button);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ATextOnAButtonForwardsTheClickToIt()
    {
        var button = MakeButton("buy");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var label = Child("label", button.GameObject);
        label.RectTransform.Stretch();
        var text = label.AddComponent<Text>(t => t.Content = "Comprar");
        // With the label as a target, the click lands on the text and has to travel up to the
        // parent to reach the button.
        text.RaycastTarget = true;
        Host.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ACanvasWithAHigherSortOrderIsOnTop()
    {
        var front = MakeButton("front");
        // Made later, so it would be on top if the sort order were ignored.
        var backCanvas = new GameObject("back canvas");
        backCanvas.AddComponent<Canvas>(c => { c.ReferenceWidth = 1280; c.ReferenceHeight = 720; c.SortOrder = -1; });
        // Both buttons cover the same rectangle, so only the canvases' sort orders decide which
        // one gets the click.
        var back = MakeButton("back", parent: backCanvas);
        int frontClicks = 0, backClicks = 0;
        front.OnClick.AddListener(() => frontClicks++);
        back.OnClick.AddListener(() => backClicks++);
        Host.Click(front);
        Assert.Equal((1, 0), (frontClicks, backClicks));
    }

    /// <summary>
    /// The value is min + at * (max - min), held to the range and rounded for whole numbers: 0.73
    /// of 0 to 10 is 7.3, which becomes 7.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 10f, true, 0.73f, 7f)]
    [InlineData(-5f, 5f, false, 0.5f, 0f)]
    [InlineData(0f, 10f, true, 1.5f, 10f)]   // dragged past the end
    [InlineData(0f, 10f, true, -0.5f, 0f)]   // dragged past the start
    public void DraggingASliderSetsItsValue(float min, float max, bool whole, float at, float expected)
    {
        var o = Child("slider");
        o.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 40));
        var slider = o.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        var r = slider.ScreenRect;
        var y = r.Center.Y;
        // The press must land on the slider to start the drag, so it begins one pixel inside the
        // left edge. The release may lie outside, as it does for 1.5 and -0.5.
        Host.Drag(new Vector2(r.X + 1, y), new Vector2(r.X + at * r.Width, y));
        Assert.Equal(expected, slider.Value, 3);
        // Checks the values raised during the drag too, since listeners must not see fractions on
        // the way.
        if (whole)
            Assert.All(changes, v => Assert.Equal(MathF.Round(v), v));
        Assert.InRange(slider.NormalizedValue, 0f, 1f);
    }

    /// <summary>
    /// With both ends at 3 the range is zero, and dividing by it would give NaN. The normalized
    /// value must read 0 instead, and dragging, setting a fraction or assigning NaN must leave the
    /// value at 3.
    /// </summary>
    [Fact]
    public void ASliderWithAnEmptyRangeStaysAtItsMinimumWithoutNaN()
    {
        var o = Child("slider");
        o.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 40));
        var slider = o.AddComponent<Slider>();
        slider.MinValue = 3;
        slider.MaxValue = 3;
        Assert.Equal(0f, slider.NormalizedValue);
        Host.Drag(slider.ScreenRect.Center, slider.ScreenRect.Center + new Vector2(100, 0));
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0f, slider.NormalizedValue);
        slider.NormalizedValue = 0.7f;
        Assert.Equal(3f, slider.Value);
        slider.Value = float.NaN;
        Assert.Equal(3f, slider.Value);
    }

    [Fact]
    public void AToggleFlipsOnEachClick()
    {
        var o = Child("toggle");
        o.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(50, 50));
        var toggle = o.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        Host.Click(toggle);
        Host.Click(toggle);
        Assert.Equal(new[] { true, false }, seen);
        // The state changes but the listener is not called, so the count stays at the two clicks.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.IsOn);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void AnInputFieldFocusesOnClickTakesTypedTextAndEndsOnEnter()
    {
        var o = Child("name");
        o.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 50));
        var field = o.AddComponent<InputField>(f => f.CharacterLimit = 5);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        // Typing goes to the focused field only, so text sent before the click is lost.
        Host.Type("ignored");
        Assert.Equal("", field.Text);

        Host.Click(field);
        Assert.True(field.IsFocused);
        Assert.Same(field, UiSystem.Focused);

        // The limit of 5 cuts "motorista" to "motor"; each backspace then removes one character.
        Host.Type("motorista");
        Assert.Equal("motor", field.Text);
        Host.Type("\b\b");
        Assert.Equal("mot", field.Text);
        // Enter is not added to the text: it raises OnEndEdit with the final text and clears the
        // focus.
        Host.Type("é\n");
        Assert.Equal("moté", field.Text);
        Assert.Equal(new[] { "moté" }, ended);
        Assert.False(field.IsFocused);
        Assert.Null(UiSystem.Focused);

        Host.Type("x");
        Assert.Equal("moté", field.Text);
    }

    [Fact]
    public void AClickElsewhereEndsTheEdit()
    {
        var o = Child("name");
        o.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 50));
        var field = o.AddComponent<InputField>();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        Host.Click(field);
        Host.Type("ana");
        // The point is far from the field and over no other widget, so losing focus needs no new
        // widget to take it.
        Host.Click(new Vector2(1800, 1000));
        Assert.Equal(new[] { "ana" }, ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void IntegerAndPasswordFields()
    {
        var o = Child("pin");
        o.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 50));
        var field = o.AddComponent<InputField>(f => f.ContentType = InputContentType.IntegerNumber);
        Host.Click(field);
        Host.Type("-1a2-3");
        // A minus is accepted only in first place and letters are dropped, so the a and the second
        // minus disappear.
        Assert.Equal("-123", field.Text);
        field.ContentType = InputContentType.Password;
        // Changing the type keeps the text; the display shows one star for each of its four
        // characters, the minus included.
        Assert.Equal("****", field.DisplayText);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheNextOneRuns()
    {
        var button = MakeButton("buy");
        var second = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        button.OnClick.AddListener(() => second++);
        // Started just before the click, so it holds the listener's error, which must be logged
        // once and must not escape into the click.
        using var log = Log.Capture();
        Host.Click(button);
        Assert.Equal(1, second);
        Assert.Single(log.Texts(LogLevel.Error), t => t.StartsWith("InvalidOperationException: listener failed"));
    }
}
