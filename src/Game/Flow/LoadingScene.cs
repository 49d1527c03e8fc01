using System.Numerics;
using Boulevard.Flow;
using Boulevard.Game.Content;
using Boulevard.Game.Scenes.Settings;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Flow;

/// <summary>
/// The screen between two scenes: the name of the scene on its way, a bar and "Loading N%" that follow its
/// load, and a hint. Where it leads is the argument of the load that opens it (<see cref="Target"/>, as
/// <see cref="GameFlow.GoTo(string)"/> passes it); opened without one, it leads to the town.
/// </summary>
public static class LoadingScene
{
    public const string Name = "Loading";
    public const string ScreenName = "Loading Screen";
    public const string Caption = "Loading";

    public static readonly Color Background = new(0.06f, 0.07f, 0.09f);
    public static readonly Color Accent = new(0.96f, 0.66f, 0.13f);

    /// <summary>
    /// Where the screen leads: the scene it loads and, above zero, the seconds it waits before loading it at
    /// once instead of following the background load.
    /// </summary>
    public sealed record Target(string Scene, float FixedWaitSeconds = 0);

    private static readonly Target OnItsOwn = new("Town");

    private static int _shown;

    static LoadingScene() => StaticState.Register(() => _shown = 0);

    /// <summary>The hints, naming the keys of the table in force.</summary>
    private static string[] Hints(InputMap map)
    {
        string Axis(string name, bool positive)
        {
            var a = map.FindAxis(name);
            var keys = positive ? a?.PositiveKeys : a?.NegativeKeys;
            return keys is { Count: > 0 } ? InputNames.Key(keys[0]) : "-";
        }
        return
        [
            "Drive into the garage's forecourt to buy cars and parts.",
            $"Start or stop the engine with {InputNames.HowToPress(map, "StartEngine")}.",
            $"Press {InputNames.FirstKey(map, "ShiftUp")} and {InputNames.FirstKey(map, "ShiftDown")} to change gear with the manual gearbox.",
            "The speed camera on the avenue fines above 48 km/h.",
            $"Leave the car when it stands, and walk with {Axis("Vertical", true)} {Axis("Horizontal", false)} {Axis("Vertical", false)} {Axis("Horizontal", true)}.",
            "The barn in its field east of the ring keeps a car inside.",
        ];
    }

    private static string NextHint()
    {
        var hints = Hints(Input.Map);
        return hints[_shown++ % hints.Length];
    }

    public const string SweepName = "Loading Sweep Light";

    private static readonly string[] SlowHints =
    {
        "This is taking a while.",
        "Still loading: a slow disk or a busy machine takes longer.",
        "Still loading. Nearly there.",
        "Still loading. Thank you for waiting.",
        "Still loading. If nothing moves for a minute, restart the game.",
    };

    /// <summary>What the screen calls each scene of the game.</summary>
    public static string Title(string scene) => scene switch
    {
        "Town" => "The town",
        "Garage" => "The garage",
        "Casino" => "The casino",
        "Login" => "Log-in",
        "Settings" => "Settings",
        _ => scene,
    };

    public static void Build(SceneContext ctx)
    {
        var target = ctx.Argument as Target ?? OnItsOwn;
        var camera = SceneKit.Camera("Main Camera", new Vector3(0, 0, -10), Vector3.Zero);
        camera.BackgroundColor = Background;
        var canvas = SceneKit.Canvas("Loading Canvas").Transform;
        var centre = new Vector2(0.5f, 0.5f);

        SceneKit.Label("Loading Title", canvas, centre, new Vector2(0, 70), new Vector2(900, 64), Title(target.Scene), 52);
        SceneKit.Image("Loading Rule", canvas, centre, new Vector2(0, 30), new Vector2(120, 3), Accent);
        var track = SceneKit.Image("Loading Bar Track", canvas, centre, new Vector2(0, -14), new Vector2(640, 18), new Color(0.18f, 0.2f, 0.24f));
        var fill = SceneKit.Image("Loading Bar", track.Transform, centre, Vector2.Zero, new Vector2(640, 18), Accent);
        // A light sweeping along under the bar, so a long stretch of one per cent still shows the game at work.
        var sweepTrack = SceneKit.Panel("Loading Sweep", canvas, centre, new Vector2(0, -27), new Vector2(640, 3));
        var sweep = SceneKit.Image(SweepName, sweepTrack.Transform, centre, Vector2.Zero, new Vector2(640, 3), new Color(Accent.R, Accent.G, Accent.B, 0.45f));
        sweep.RaycastTarget = false;
        sweep.FillMethod = FillMethod.Horizontal;
        sweep.FillAmount = 0;
        sweepTrack.AddComponent<ProgressBar>(b =>
        {
            b.loadingBar = sweep.Transform;
            b.isOn = true;
            b.restart = true;
            b.speed = 80;
        });
        var caption = SceneKit.Label("Loading Caption", canvas, centre, new Vector2(0, -50), new Vector2(640, 32), Caption, 24);
        SceneKit.Label("Loading Hint", canvas, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1100, 30),
            "<color=#9EA6B0>" + NextHint() + "</color>", 20);

        // A load that runs long gets a word past 30 seconds, another every few seconds after.
        var stages = new GameObject[SlowHints.Length];
        for (var i = 0; i < stages.Length; i++)
        {
            stages[i] = SceneKit.Label($"Slow Load Hint {i + 1}", canvas, centre, new Vector2(0, -90), new Vector2(900, 28), "<color=#9EA6B0>" + SlowHints[i] + "</color>", 18).GameObject;
            stages[i].SetActive(false);
        }
        canvas.GameObject.AddComponent<ContadorLoading>(c =>
        {
            // Counting from the screen's first frame: a start above zero is what sets an up-counter going.
            c.contagem = 0.001f;
            (c.Part1, c.Part2, c.Part3, c.Part4, c.Part5) = (stages[0], stages[1], stages[2], stages[3], stages[4]);
        });

        new GameObject(ScreenName).AddComponent<TelaLoading>(t =>
        {
            t.cenaACarregar = target.Scene;
            t.barraDeCarregamento = fill;
            t.TextoProgresso = caption;
            if (target.FixedWaitSeconds > 0)
            {
                t.TipoDeCarregamento = TelaLoading.TipoCarreg.TempoFixo;
                t.TempoFixoSeg = target.FixedWaitSeconds;
            }
        });
    }
}
