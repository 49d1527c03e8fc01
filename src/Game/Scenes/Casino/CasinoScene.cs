/*
 * Assembles the casino scene and reports the wheel's state to the player. CasinoScene.Build
 * creates the hall, wheel, camera and interface first, then puts a Casino component on the wheel
 * object and hands it the buttons and texts, so those must exist by then. The cashier, WheelLabels
 * and WheelReadout follow, because they need that component or the finished wheel. From then on
 * WheelReadout polls Casino each late frame, turning its angle, spin flag, token count and
 * settled-spin count into pointer flicks, sounds, result text and the spin button's state.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Flow;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Flow;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Scenes;

/// <summary>
/// The casino, reached from its doors in the town: the prize wheel in its hall, the spin and leave
/// buttons, the tokens of this visit and the casino's own balance. Leaving puts the player in the plaza.
/// </summary>
public static class CasinoScene
{
    public const string Name = "Casino";
    public const string SpinButtonName = "Spin Button";
    public const string LeaveButtonName = "Leave Button";
    public const string TokensTextName = "Tokens Text";
    public const string BalanceTextName = "Casino Balance Text";
    public const string ResultTextName = "Wheel Result Text";

    /// <summary>Tokens each visit starts with.</summary>
    public const int TokensPerVisit = 5;

    private static readonly Color PanelColor = new(0.07f, 0.04f, 0.05f, 0.82f);
    private static readonly Color Gold = new(0.93f, 0.72f, 0.22f);
    private static readonly Color Red = new(0.62f, 0.1f, 0.12f);

    public static void Build(SceneContext ctx)
    {
        CasinoRoom.Build();
        var hall = GameObject.Find("Casino Hall")!.Transform;
        // Hub position, 1.1 in front of the back wall. The camera aims 0.45 below it, which places
        // the wheel a little above the middle of the view.
        var centre = new Vector3(0, 3.05f, CasinoRoom.Back - 1.1f);
        var (wheelObj, pointer) = PrizeWheel.Build(hall, centre);

        var camera = SceneKit.Camera("Main Camera", new Vector3(0, 3.0f, -5.6f), centre + new Vector3(0, -0.45f, 0), 58);
        camera.BackgroundColor = new Color(0.05f, 0.02f, 0.03f);

        var services = SceneKit.Services("Casino Services");

        var canvas = SceneKit.Canvas().Transform;
        var topLeft = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);
        var bottom = new Vector2(0.5f, 0);
        SceneKit.Label("Title", canvas, topLeft, new Vector2(24, -16), new Vector2(420, 52), "<color=#F5A822>CASINO</color>  prize wheel", 36, TextAnchor.MiddleLeft);
        SceneKit.Label("Rules", canvas, topLeft, new Vector2(26, -62), new Vector2(460, 28), "One token a spin. The pointer shows what you win.", 18, TextAnchor.MiddleLeft).Color = new Color(0.85f, 0.8f, 0.74f);

        var counts = SceneKit.Image("Counts", canvas, topRight, new Vector2(-16, -16), new Vector2(284, 112), PanelColor);
        SceneKit.Label("Tokens Caption", counts.Transform, topLeft, new Vector2(14, -8), new Vector2(120, 44), "TOKENS", 20, TextAnchor.MiddleLeft);
        var tokens = SceneKit.Label(TokensTextName, counts.Transform, topLeft, new Vector2(130, -8), new Vector2(140, 44), "", 30, TextAnchor.MiddleRight);
        SceneKit.Label("Balance Caption", counts.Transform, topLeft, new Vector2(14, -58), new Vector2(120, 44), "BALANCE", 20, TextAnchor.MiddleLeft);
        var balance = SceneKit.Label(BalanceTextName, counts.Transform, topLeft, new Vector2(120, -58), new Vector2(150, 44), "", 26, TextAnchor.MiddleRight);
        balance.Color = Gold;

        var result = SceneKit.Label(ResultTextName, canvas, new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(560, 50), "", 30);
        var spin = SceneKit.Button(SpinButtonName, canvas, bottom, new Vector2(0, 22), new Vector2(260, 68), "SPIN  (1 token)", Red);
        var leave = SceneKit.Button(LeaveButtonName, canvas, new Vector2(0, 0), new Vector2(24, 22), new Vector2(170, 54), "Leave", new Color(0.22f, 0.22f, 0.26f));

        // Sits on the wheel object itself, because WheelReadout reads the wheel's angle from this
        // component's Transform. The token count is set anew at each build, so it does not carry
        // over from an earlier visit.
        var casino = wheelObj.AddComponent<global::Boulevard.Flow.Casino>(c =>
        {
            c.play = spin;
            c.sair = leave;
            c.ficha_Text = tokens;
            c.dinheiro_Text = balance;
            c.fichas = TokensPerVisit;
            c.nomeCenaJogo = TownScene.Name;
            c.LoadScene = scene =>
            {
                Audio_Library.instance?.ClickFX();
                // Set before GoTo, so the arrival place is already chosen when the town scene is
                // entered.
                TownEntry.Next = TownPlaces.CasinoExit;
                GameFlow.GoTo(scene);
            };
        });

        CasinoCashier.Build(canvas, services, casino);

        // Captions of the sectors, following the wheel round.
        var labels = new List<RectTransform>();
        // Parallel to labels: entry i of both lists describes one sector, so a skipped gap must be
        // left out of both.
        var places = new List<Vector3>();
        for (var k = 0; k + 1 < PrizeWheel.Edges.Length; k++)
        {
            var prize = PrizeWheel.PrizeOf(k);
            if (prize == WheelPrize.Gap)
                continue;
            var mid = (PrizeWheel.Edges[k] + PrizeWheel.Edges[k + 1]) / 2;
            // The centre anchor is only a start: WheelLabels overwrites both anchors each late
            // frame, and the zero offset keeps the caption on that point. The caption for losing
            // all tokens takes two lines, hence its smaller size.
            var label = SceneKit.Label("Sector " + k, canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 56), PrizeWheel.Caption(prize), prize == WheelPrize.LoseTokens ? 17 : 22);
            label.Color = prize is WheelPrize.Nothing or WheelPrize.Money1000 ? new Color(0.12f, 0.08f, 0.06f) : Color.White;
            labels.Add(label.Rect);
            // The token's sector is narrow: its caption sits further out, where the sector is widest.
            var reach = prize == WheelPrize.Token ? 0.84f : 0.66f;
            // With a radius of 2.1, captions sit 1.386 from the hub, or 1.764 for the token; the
            // -0.08 brings them towards the viewer, in front of the face at -0.06.
            places.Add(PrizeWheel.Direction(mid) * (PrizeWheel.Radius * reach) + new Vector3(0, 0, -0.08f));
        }
        wheelObj.AddComponent<WheelLabels>(w =>
        {
            w.Wheel = wheelObj.Transform;
            w.View = camera;
            w.Labels = labels.ToArray();
            w.Places = places.ToArray();
        });
        wheelObj.AddComponent<WheelReadout>(r =>
        {
            r.Casino = casino;
            r.Result = result;
            r.Spin = spin;
            r.Pointer = pointer;
        });
    }
}

/// <summary>
/// What the hall shows of the wheel: the pointer flicks and clicks as the dividers pass, the result of a
/// stop is announced (with the till's ring for a win), and the spin button is usable only when a spin is.
/// </summary>
public sealed class WheelReadout : Component
{
    public global::Boulevard.Flow.Casino? Casino;

    public Text? Result;

    public Button? Spin;

    public Transform? Pointer;

    /// <summary>
    /// -1 means no sector has been seen yet, which keeps the first frame from counting as a
    /// crossing.
    /// </summary>
    private int _sector = -1;
    private int _seenSpins;
    private float _flick;
    private float _lastClick = float.NegativeInfinity;

    protected override void OnLateFrame()
    {
        if (Casino == null)
            return;
        var sector = PrizeWheel.SectorAt(Casino.Transform.LocalEulerAngles.Z);
        // Only the sectors of two successive frames are compared, so crossing several dividers
        // within one frame still gives a single flick.
        if (Casino.rodar && sector != _sector && _sector >= 0)
        {
            _flick = 14f;
            // Allows at most one click per 0.07 seconds, about 14 a second, however fast the
            // dividers pass; the flick above is not limited.
            if (Time.TimeSinceStart - _lastClick > 0.07f)
            {
                _lastClick = Time.TimeSinceStart;
                Audio_Library.instance?.ClickFX();
            }
        }
        _sector = sector;
        // Falls back at 90 degrees a second: a full flick of 14 degrees is gone after about 0.16
        // seconds, unless another divider renews it.
        _flick = MathF.Max(0, _flick - Time.DeltaTime * 90f);
        if (Pointer != null)
            Pointer.LocalEulerAngles = new Vector3(0, 0, -_flick);

        if (Casino.rodar && Result != null && Result.Content.Length > 0)
            Result.Content = "";
        // Compares the count and not LastPrize, so the same prize twice running is announced
        // twice. It comes after the clearing above, so a fresh result is not wiped in the same
        // frame.
        if (Casino.SettledSpins != _seenSpins)
        {
            _seenSpins = Casino.SettledSpins;
            var prize = Casino.LastPrize;
            if (Result != null)
                Result.Content = Announcement(prize);
            // A token or a filled tank rings as well as money.
            if (prize is not (WheelPrize.Nothing or WheelPrize.Gap or WheelPrize.LoseTokens))
                Audio_Library.instance?.BuyFX();
        }
        var usable = !Casino.rodar && Casino.fichas > 0;
        if (Spin != null && Spin.Interactable != usable)
            Spin.Interactable = usable;
    }

    /// <summary>
    /// The last arm covers both Nothing and Gap, so a stop on a gap reads as winning nothing.
    /// </summary>
    public static string Announcement(WheelPrize prize) => prize switch
    {
        WheelPrize.Token => "<color=#5FE0E6>One more token!</color>",
        WheelPrize.Money250 => "<color=#F5A822>+250</color> to the casino balance",
        WheelPrize.Money500 => "<color=#F5A822>+500</color> to the casino balance",
        WheelPrize.Money750 => "<color=#F5A822>+750</color> to the casino balance",
        WheelPrize.Money1000 => "<color=#F5A822>+1000!</color> Jackpot",
        WheelPrize.Fuel => "<color=#FF8A2A>Fuel tank filled</color>",
        WheelPrize.LoseTokens => "<color=#FF5050>All tokens lost</color>",
        _ => "Nothing this time",
    };
}
