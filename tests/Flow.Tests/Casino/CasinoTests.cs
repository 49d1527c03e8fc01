/*
 * Checks a prize wheel that costs one token per spin, turns while a countdown runs and pays by the
 * angle at which it stops. Wheel builds the component with its texts and runs a frame so that it
 * starts up. SpinEndingAt then fixes the final angle, or Play starts a real spin. Prizes change
 * the token count, the balance or the stored fuel, so the tests read both the component's fields
 * and the Store.
 */
using System.Globalization;
using System.Numerics;
using Boulevard.Core;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Flow.Tests.Casino;

public sealed class CasinoTests : EngineTest
{
    private const float Frame = 0.02f;

    private Flow.Casino Wheel(int tokens = 3, float balance = 0)
    {
        // A zero balance is not written, so those tests start with no balance stored by this
        // helper. The value has to be in the Store before the frame below, since the component
        // reads it when it starts.
        if (balance != 0)
            Store.SetFloat(Flow.Casino.BalanceKey, balance);
        var tokensText = new GameObject("Tokens").AddComponent<Text>();
        var moneyText = new GameObject("Balance").AddComponent<Text>();
        var casino = new GameObject("Wheel").AddComponent<Flow.Casino>(c =>
        {
            c.fichas = tokens;
            c.ficha_Text = tokensText;
            c.dinheiro_Text = moneyText;
        });
        Frames(1, Frame);
        return casino;
    }

    /// <summary>Starts a spin from <paramref name="theta"/> that ends on the next frame without turning further.</summary>
    private void SpinEndingAt(Flow.Casino casino, float theta)
    {
        casino.Transform.LocalEulerAngles = new Vector3(0, 0, theta);
        // Play takes the token and sets its own countdown, so the countdown can be cut to a single
        // frame only after this call.
        casino.Play();
        Assert.True(casino.rodar);
        casino.cronometro = Frame;
    }

    /// <summary>
    /// Columns are the final angle, the money won, the stored fuel and the tokens left. Three
    /// tokens less one for the spin leaves 2, so 3 means a token was won, 0 means all were lost,
    /// and a fuel of -1 means it was not touched.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f, 3)]
    [InlineData(14.99f, 0f, -1f, 3)]
    [InlineData(15.76f, 250f, -1f, 2)]
    [InlineData(44.49f, 250f, -1f, 2)]
    [InlineData(44.6f, 0f, 150f, 2)]
    [InlineData(73.24f, 0f, 150f, 2)]
    [InlineData(90f, 0f, -1f, 0)]
    [InlineData(105.74f, 0f, -1f, 0)]
    [InlineData(120f, 0f, -1f, 2)]
    [InlineData(150f, 1000f, -1f, 2)]
    [InlineData(180f, 0f, 150f, 2)]
    [InlineData(195.24f, 0f, 150f, 2)]
    [InlineData(210f, 500f, -1f, 2)]
    [InlineData(240f, 0f, -1f, 2)]
    [InlineData(270f, 0f, -1f, 0)]
    [InlineData(300f, 0f, 150f, 2)]
    [InlineData(314.49f, 0f, 150f, 2)]
    [InlineData(314.6f, 750f, -1f, 2)]
    [InlineData(359.9f, 750f, -1f, 2)]
    public void A_spin_pays_once_by_the_sector_under_its_final_angle(float theta, float balancePrize, float fuel, int tokensAfter)
    {
        Store.SetFloat(Flow.Casino.FuelKey, -1);
        var casino = Wheel(tokens: 3, balance: 100);
        SpinEndingAt(casino, theta);

        // The spin ends in the first of these frames. The other 59 are there to show a prize being
        // paid a second time.
        Frames(60, Frame);

        Assert.Equal(theta, casino.Transform.LocalEulerAngles.Z, 3);
        Assert.False(casino.rodar);
        Assert.False(casino.premio);
        Assert.Equal(Flow.Casino.Settled, casino.cronometro);
        Assert.Equal(100 + balancePrize, casino.grana);
        Assert.Equal(100 + balancePrize, Store.GetFloat(Flow.Casino.BalanceKey));
        Assert.Equal(fuel, Store.GetFloat(Flow.Casino.FuelKey));
        Assert.Equal(tokensAfter, casino.fichas);
        Assert.Equal(" " + tokensAfter, casino.ficha_Text!.Content);
    }

    /// <summary>
    /// A sector includes its upper bound: 314.5 is still fuel, while 314.51 already pays 750. The
    /// 15.5 case lies in the gap between the token sector and the one that starts at 15.75.
    /// </summary>
    [Theory]
    [InlineData(15f, WheelPrize.Token)]
    [InlineData(15.5f, WheelPrize.Gap)]
    [InlineData(15.75f, WheelPrize.Money250)]
    [InlineData(44.5f, WheelPrize.Money250)]
    [InlineData(73.25f, WheelPrize.Fuel)]
    [InlineData(105.75f, WheelPrize.LoseTokens)]
    [InlineData(134.5f, WheelPrize.Nothing)]
    [InlineData(163.25f, WheelPrize.Money1000)]
    [InlineData(195.25f, WheelPrize.Fuel)]
    [InlineData(224f, WheelPrize.Money500)]
    [InlineData(252.75f, WheelPrize.Nothing)]
    [InlineData(285.75f, WheelPrize.LoseTokens)]
    [InlineData(314.5f, WheelPrize.Fuel)]
    [InlineData(314.51f, WheelPrize.Money750)]
    public void Each_sector_ends_on_its_upper_bound(float theta, WheelPrize prize) => Assert.Equal(prize, Flow.Casino.PrizeAt(theta));

    [Fact]
    public void A_full_spin_slows_down_and_pays_only_when_it_stops()
    {
        // A fixed seed makes the drawn spin the same on every run.
        GameRandom.Seed(7);
        var casino = Wheel(tokens: 1);
        casino.Play();
        var start = casino.cronometro;
        Assert.InRange(start, 2, 19);
        Assert.Equal(0, casino.fichas);

        var frames = 0;
        var lastTurn = float.MaxValue;
        var before = casino.Transform.LocalEulerAngles.Z;
        while (casino.rodar)
        {
            Frames(1, Frame);
            frames++;
            if (casino.rodar)
            {
                var now = casino.Transform.LocalEulerAngles.Z;
                // Adding 360 before the remainder keeps the turn positive when the angle wraps:
                // from 350 to 10 it gives 20 and not -340.
                var turn = (now - before + 360) % 360;
                Assert.True(turn <= lastTurn + 1e-3f, $"the wheel sped up at frame {frames}");
                lastTurn = turn;
                before = now;
            }
        }
        // The countdown loses one frame time per frame, so a start of 2 seconds takes about 100
        // frames. One frame either way allows for float rounding.
        Assert.InRange(frames, (int)(start / Frame) - 1, (int)(start / Frame) + 1);
        var grana = casino.grana;
        var tokens = casino.fichas;
        var fuel = Store.HasKey(Flow.Casino.FuelKey);
        var expected = Flow.Casino.PrizeAt(casino.Transform.LocalEulerAngles.Z);

        Frames(120, Frame);
        Assert.Equal(grana, casino.grana);
        Assert.Equal(tokens, casino.fichas);
        Assert.Equal(fuel, Store.HasKey(Flow.Casino.FuelKey));
        // The only token went into the spin, so the count is 1 if the wheel gave one back and 0
        // for any other prize.
        Assert.Equal(expected == WheelPrize.Token ? 1 : 0, tokens);
    }

    [Fact]
    public void Play_does_nothing_without_tokens_or_during_a_spin()
    {
        var casino = Wheel(tokens: 0);
        casino.Play();
        Assert.False(casino.rodar);

        casino.fichas = 2;
        // Lets the component refresh contemFichas after the count was changed from outside, so
        // that the next Play is accepted.
        Frames(1, Frame);
        casino.Play();
        var countdown = casino.cronometro;
        casino.Play();
        // The second Play must neither take another token nor restart the countdown, so one of the
        // two tokens is left.
        Assert.Equal(1, casino.fichas);
        Assert.Equal(countdown, casino.cronometro);
    }

    [Fact]
    public void After_losing_every_token_a_press_at_once_does_not_spin_on_a_negative_count()
    {
        var casino = Wheel(tokens: 2);
        // At 90 degrees the wheel takes all tokens. The spin leaves 1 of 2, and the stop then
        // clears that one too.
        SpinEndingAt(casino, 90);
        Frames(1, Frame);
        Assert.Equal(0, casino.fichas);
        Assert.True(casino.contemFichas); // refreshed at the start of the frame, before the stop

        // contemFichas is still true from before the stop, so Play has to look at the count
        // itself. Relying on the flag alone would take the count to -1.
        casino.Play();
        Assert.False(casino.rodar);
        Assert.Equal(0, casino.fichas);
        Frames(1, Frame);
        Assert.Equal(" 0", casino.ficha_Text!.Content);
    }

    [Fact]
    public void A_stop_on_a_divider_pays_nothing_and_the_next_spin_runs_its_course()
    {
        var casino = Wheel(tokens: 3);
        // 15.4 lies between two sectors. The stop must still clear premio, or the leftover state
        // could end the following spin early.
        SpinEndingAt(casino, 15.4f);
        Frames(2, Frame);
        Assert.Equal(2, casino.fichas);
        Assert.False(casino.premio);

        casino.Play();
        var countdown = casino.cronometro;
        Frames(5, Frame);
        Assert.True(casino.rodar, "the next spin was cut short");
        // Five frames of 0.02 s take exactly 0.1 s off the countdown, which shows that the new
        // spin runs at its normal pace.
        Assert.Equal(countdown - 5 * Frame, casino.cronometro, 4);
        Assert.Equal(0f, casino.grana);
    }

    [Fact]
    public void A_fuel_prize_sets_the_fuel_to_150_whatever_it_was()
    {
        Store.SetFloat(Flow.Casino.FuelKey, 900);
        var casino = Wheel();
        SpinEndingAt(casino, 60);
        Frames(1, Frame);
        // The prize replaces the stored amount, so 900 drops to 150 and does not grow to 1050.
        Assert.Equal(150f, Store.GetFloat(Flow.Casino.FuelKey));
    }

    [Fact]
    public void The_balance_is_read_at_start_and_shown_as_currency_of_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // The expected texts depend on the culture, so it is fixed here and put back in the
        // finally block, even when a check fails.
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        try
        {
            var casino = Wheel(balance: 1250);
            Assert.Equal(1250f, casino.grana);
            Assert.Equal("$1,250.00", casino.dinheiro_Text!.Content);
            // 150 degrees pays 1000, which takes the balance from 1250 to 2250.
            SpinEndingAt(casino, 150);
            Frames(1, Frame);
            Assert.Equal("$2,250.00", casino.dinheiro_Text.Content);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_buttons_lose_their_scene_handlers_and_spin_and_leave()
    {
        var canvas = new GameObject("Canvas");
        var play = new GameObject("Play").AddComponent<Button>();
        var leave = new GameObject("Leave").AddComponent<Button>();
        var stray = 0;
        // Added before the component starts, so it stands for a handler already on the button. The
        // component must remove it and put its own in place.
        play.OnClick.AddListener(() => stray++);
        string? loaded = null;
        var casino = new GameObject("Wheel").AddComponent<Flow.Casino>(c =>
        {
            c.fichas = 1;
            c.play = play;
            c.sair = leave;
            c.nomeCenaJogo = "Town";
            // Replaces scene loading with a delegate that only notes the name, so leaving can be
            // checked without loading a scene.
            c.LoadScene = s => loaded = s;
        });
        Frames(1, Frame);

        play.OnClick.Invoke();
        leave.OnClick.Invoke();
        Assert.Equal(0, stray);
        Assert.True(casino.rodar);
        Assert.Equal("Town", loaded);
        // A component that nobody configured leaves to "Menu", while the one above was given
        // "Town".
        Assert.Equal("Menu", new Flow.Casino().nomeCenaJogo);
        GC.KeepAlive(canvas);
    }
}
