namespace Boulevard.Platform.Tests;

public sealed class InputTests : EngineTest
{
    private InputState State => Host.Input;

    [Fact]
    public void PressedAndReleasedLastOneFrame_HeldLastsWhileDown()
    {
        State.SetKey(Key.W, true);
        Host.RunFrame();
        Assert.True(Input.GetKeyDown(Key.W));
        Assert.True(Input.GetKey(Key.W));
        Assert.False(Input.GetKeyUp(Key.W));
        Assert.True(Input.AnyKey);

        Host.RunFrame();
        Assert.False(Input.GetKeyDown(Key.W));
        Assert.True(Input.GetKey(Key.W));

        State.SetKey(Key.W, false);
        Host.RunFrame();
        Assert.True(Input.GetKeyUp(Key.W));
        Assert.False(Input.GetKey(Key.W));

        Host.RunFrame();
        Assert.False(Input.GetKeyUp(Key.W));
        Assert.False(Input.AnyKey);
    }

    [Fact]
    public void ATapBetweenFramesIsSeenPressedAndReleasedOnce()
    {
        State.TapKey(Key.Space);
        State.TapButton(PointerButton.Left);
        Host.RunFrame();
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetKey(Key.Space));
        Assert.True(Input.GetButtonDown("Jump"));
        Assert.True(Input.GetPointerButtonDown(PointerButton.Left));
        Assert.True(Input.GetPointerButtonUp(PointerButton.Left));
        Assert.False(Input.GetPointerButton(PointerButton.Left));

        Host.RunFrame();
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.False(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetPointerButtonDown(PointerButton.Left));
    }

    [Fact]
    public void PointerButtonsFollowTheSameRules()
    {
        State.SetButton(PointerButton.Right, true);
        Host.RunFrame();
        Assert.True(Input.GetPointerButtonDown(PointerButton.Right));
        Host.RunFrame();
        Assert.False(Input.GetPointerButtonDown(PointerButton.Right));
        Assert.True(Input.GetPointerButton(PointerButton.Right));
        State.SetButton(PointerButton.Right, false);
        Host.RunFrame();
        Assert.True(Input.GetPointerButtonUp(PointerButton.Right));
    }

    [Theory]
    [InlineData(new Key[0], 0f)]
    [InlineData(new[] { Key.A }, -1f)]
    [InlineData(new[] { Key.D }, 1f)]
    [InlineData(new[] { Key.Right }, 1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f)]
    [InlineData(new[] { Key.D, Key.Right }, 1f)]
    [InlineData(new[] { Key.W }, 0f)]
    public void HorizontalAxisFromAAndD(Key[] held, float expected)
    {
        foreach (var k in held)
            State.SetKey(k, true);
        Host.RunFrame();
        Assert.Equal(expected, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void VirtualAxesAddToKeysAndUnknownNamesWarnOnce()
    {
        State.SetKey(Key.W, true);
        Input.SetVirtualAxis("Vertical", 0.5f);
        Host.RunFrame();
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        Input.SetVirtualAxis("Vertical", -0.5f);
        Assert.Equal(0.5f, Input.GetAxisRaw("Vertical"));

        using var log = Log.Capture();
        Assert.Equal(0f, Input.GetAxis("Nitro"));
        Assert.Equal(0f, Input.GetAxis("Nitro"));
        Assert.False(Input.GetButton("Horn"));
        Assert.Equal(new[] { "input name Nitro is not defined", "input name Horn is not defined" }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void TypedTextIsSeenForOneFrame()
    {
        State.Type("ab");
        State.Type("c\b");
        Host.RunFrame();
        Assert.Equal("abc\b", Input.TypedText);
        Host.RunFrame();
        Assert.Equal("", Input.TypedText);
    }

    [Fact]
    public void PointerDeltaIsTheMoveSinceTheLastFrame()
    {
        State.PointerPosition = new(100, 100);
        Host.RunFrame();
        Assert.Equal(System.Numerics.Vector2.Zero, Input.PointerDelta);
        State.PointerPosition = new(130, 90);
        State.Wheel = 2;
        Host.RunFrame();
        Assert.Equal(new System.Numerics.Vector2(30, -10), Input.PointerDelta);
        Assert.Equal(2f, Input.GetAxis("Mouse ScrollWheel"));
        Host.RunFrame();
        Assert.Equal(0f, Input.WheelDelta);
    }
}
