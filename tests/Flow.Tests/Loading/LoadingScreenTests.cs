/*
 * Tests a loading screen and a scene change button that bring in the scene "next", either in the
 * background with progress or after a fixed wait. The constructor registers a screen scene whose
 * builder creates the widgets and then applies _setUp, so a test must assign _setUp before loading
 * "screen". The target scene is built in four steps under a small frame budget, which spreads a
 * background load over several frames. RunUntilNext collects what the screen shows until the new
 * scene takes over.
 */
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Flow.Tests.Loading;

public sealed class LoadingScreenTests : EngineTest
{
    /// <summary>
    /// Read each time the screen scene is built, not when it is registered, and applied after the
    /// default settings so it can replace them.
    /// </summary>
    private Action<TelaLoading> _setUp = _ => { };

    private SceneRegistry Scenes => Host.Engine.Scenes;
    private Image? _bar;
    private Text? _caption;

    public LoadingScreenTests()
    {
        Scenes.Register("screen", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            _bar = Widget<Image>(canvas, "Bar");
            _caption = Widget<Text>(canvas, "Caption");
            _caption.Content = "Loading";
            new GameObject("Loading Screen").AddComponent<TelaLoading>(t =>
            {
                t.cenaACarregar = "next";
                t.barraDeCarregamento = _bar;
                t.TextoProgresso = _caption;
                _setUp(t);
            });
        });
        Scenes.Register("next", Next, 4f);
        Scenes.Register("before", _ => new GameObject("before"));
        // With a budget of 1 and steps of 1, the load cannot finish within one frame, so progress
        // in between can be observed.
        Scenes.FrameBudget = 1f;
    }

    private static T Widget<T>(GameObject canvas, string name) where T : Component, new()
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(canvas.Transform);
        return obj.AddComponent<T>();
    }

    private static IEnumerable<SceneStep> Next(SceneContext ctx)
    {
        // As an iterator, this body runs only when the loader asks for the first step, so the root
        // does not exist before then.
        new GameObject("next root");
        for (var i = 0; i < 4; i++)
            yield return new SceneStep(1);
    }

    private List<(string Caption, float Fill)> RunUntilNext(int maxFrames)
    {
        var seen = new List<(string, float)>();
        for (var i = 0; i < maxFrames && SceneManager.ActiveScene != "next"; i++)
        {
            Host.RunFrame();
            // The frame that switches scenes is left out, because by then the screen has been
            // replaced.
            if (SceneManager.ActiveScene != "next")
                seen.Add((_caption!.Content, _bar!.FillAmount));
        }
        return seen;
    }

    [Fact]
    public void TheBackgroundModeShowsTheLoadsProgressAFrameBehindAndTheSceneComesWhenBuilt()
    {
        Scenes.LoadNow("screen");
        var seen = RunUntilNext(20);
        Assert.Equal("next", SceneManager.ActiveScene);
        // The frame of the last slice shows 47% and is the frame the new scene replaces this one.
        Assert.Equal(new[] { ("Loading 0%", 0f), ("Loading 0%", 0f), ("Loading 23%", 0.23f) }, seen);
        // The test never sets the fill method, so the screen must have done so itself.
        Assert.Equal(FillMethod.Horizontal, _bar!.FillMethod);
    }

    [Fact]
    public void TheFixedWaitClimbsFromZeroWhereverTheGameIsThenLoadsAtOnce()
    {
        _setUp = t =>
        {
            t.TipoDeCarregamento = TelaLoading.TipoCarreg.TempoFixo;
            t.TempoFixoSeg = 1f;
        };
        // The game has run longer than the wait before this screen: it still starts from nothing.
        Scenes.LoadNow("before");
        // 100 frames of 0.05 s make 5 s of earlier play, longer than the 1 s wait. A wait measured
        // from the start of the game would be over at once.
        Frames(100, 0.05f);
        Scenes.LoadNow("screen");
        // A quarter second against a wait of 1 s gives steps of 25%, and the first frame counts as
        // 0%.
        Host.FrameTime = 0.25f;
        var seen = RunUntilNext(10);
        Assert.Equal("next", SceneManager.ActiveScene);
        // The fifth frame shows 100% and loads.
        Assert.Equal(new[] { "Loading 0%", "Loading 25%", "Loading 50%", "Loading 75%" }, seen.Select(s => s.Caption));
        Assert.Equal(0.75f, seen[^1].Fill);
        // The blocking load builds every slice at once.
        Assert.NotNull(GameObject.Find("next root"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void AFixedWaitOfNoLengthIsFullAtOnce(float seconds)
    {
        _setUp = t =>
        {
            t.TipoDeCarregamento = TelaLoading.TipoCarreg.TempoFixo;
            t.TempoFixoSeg = seconds;
        };
        Scenes.LoadNow("screen");
        // With zero or negative seconds there is nothing to divide the wait into, so the first
        // frame already reads 100% and the scene has changed by the end of the second.
        Host.RunFrame();
        Assert.Equal("Loading 100%", _caption!.Content);
        Host.RunFrame();
        Assert.Equal("next", SceneManager.ActiveScene);
    }

    [Fact]
    public void AnUnknownModeLoadsNothingAndShowsZero()
    {
        // A cast value that matches no mode must start neither kind of loading, however many
        // frames pass.
        _setUp = t => t.TipoDeCarregamento = (TelaLoading.TipoCarreg)7;
        Scenes.LoadNow("screen");
        Frames(50);
        Assert.Equal("screen", SceneManager.ActiveScene);
        Assert.Equal("Loading 0%", _caption!.Content);
        Assert.Equal(0f, _bar!.FillAmount);
        Assert.Null(Scenes.Loading);
    }

    [Theory]
    [InlineData(true, false, "Loading")]
    [InlineData(false, true, "Loading")]
    [InlineData(false, false, "")]
    public void AMissingBarOrCaptionLeavesTheOtherWorking(bool noBar, bool noCaption, string text)
    {
        _setUp = t =>
        {
            if (noBar)
                t.barraDeCarregamento = null;
            if (noCaption)
                t.TextoProgresso = null;
            // Set while the scene is being built, before the screen takes the text as the prefix
            // for its percentage.
            _caption!.Content = text;
        };
        Scenes.LoadNow("screen");
        // Three frames reach 23%, and the fourth switches the scene.
        Frames(3);
        // The percentage is added after a space even to an empty text, giving " 23%". Without its
        // caption the screen leaves the text untouched, and without its bar the image keeps its
        // fill of 1.
        Assert.Equal(noCaption ? text : text + " 23%", _caption!.Content);
        Assert.Equal(noBar ? 1f : 0.23f, _bar!.FillAmount);
        Host.RunFrame();
        Assert.Equal("next", SceneManager.ActiveScene);
    }

    [Fact]
    public void TheSceneChangeButtonLoadsOnlyWhenPressedAndLeavesItsCaptionAlone()
    {
        Scenes.LoadNow("before");
        var caption = Widget<Text>(GameObject.Find("before")!, "Caption");
        caption.Content = "Go";
        var button = new GameObject("Button").AddComponent<TrocaScene>(t =>
        {
            t.cenaACarregar = "next";
            t.TextoProgresso = caption;
        });
        // Idle frames show that the button loads nothing until Prox is called.
        Frames(5);
        Assert.Equal("before", SceneManager.ActiveScene);

        button.Prox();
        Frames(3);
        // Pressing starts the load before the next frame, so three frames already give 47, where
        // the loading screen shows 23.
        Assert.Equal(47, button.progresso);
        Assert.Equal("Go", button.textoOriginal);
        // The original text is remembered, but no percentage is written in this mode.
        Assert.Equal("Go", caption.Content);
        Host.RunFrame();
        Assert.Equal("next", SceneManager.ActiveScene);
    }

    [Fact]
    public void TheSceneChangeButtonsFixedWaitLoadsAfterItsSeconds()
    {
        Scenes.LoadNow("before");
        var button = new GameObject("Button").AddComponent<TrocaScene>(t =>
        {
            t.cenaACarregar = "next";
            t.TipoDeCarregamento = TrocaScene.TipoCarreg.TempoFixo;
            t.TempoFixoSeg = 1f;
        });
        button.Prox();
        // Nine frames make 0.9 s, still short of the 1 s wait; two more bring it to 1.1 s.
        Frames(9, 0.1f);
        Assert.Equal("before", SceneManager.ActiveScene);
        Frames(2, 0.1f);
        Assert.Equal("next", SceneManager.ActiveScene);
        // The fixed wait leaves the progress number at 0 even after the scene has changed.
        Assert.Equal(0, button.progresso);
    }
}
