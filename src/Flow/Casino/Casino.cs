using System.Globalization;
using Boulevard.Core;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Flow;

/// <summary>What a stop of the prize wheel pays.</summary>
public enum WheelPrize
{
    /// <summary>The pointer rests on a divider: nothing to pay.</summary>
    Gap,
    Token,
    Money250,
    Fuel,
    LoseTokens,
    Nothing,
    Money1000,
    Money500,
    Money750,
}

/// <summary>
/// The casino's prize wheel, on the wheel's object: each spin costs a token, the wheel turns by a
/// countdown of degrees a frame (so it slows linearly) and pays by the sector under its final local z
/// angle, once. The casino keeps its own balance ("Dinheiro") and writes fuel ("Gasolina"), apart from
/// the wallet; tokens are not saved.
/// </summary>
public sealed class Casino : Component
{
    public const string BalanceKey = "Dinheiro";
    public const string FuelKey = "Gasolina";
    public const float FuelPrize = 150;

    /// <summary>The countdown's value while the wheel rests with nothing due.</summary>
    public const float Settled = 0.001f;

    public Button? play;

    public Button? sair;

    public Text? ficha_Text;

    public Text? dinheiro_Text;

    /// <summary>While spinning: seconds left, and also the degrees turned each frame.</summary>
    public float cronometro;

    public bool rodar;

    public bool contemFichas;

    public bool premio;

    public string nomeCenaJogo = "Menu";

    public float grana;

    public int fichas;

    /// <summary>How the leave button changes scene; a blocking load unless the scene content routes it elsewhere.</summary>
    public Action<string>? LoadScene;

    /// <summary>What the last settled spin paid, and how many spins have settled (a read-out follows these).</summary>
    public WheelPrize LastPrize { get; private set; }

    public int SettledSpins { get; private set; }

    // The captions are formatted only when their numbers change.
    private int _shownFichas = int.MinValue;
    private float _shownGrana = float.NaN;

    protected override void OnStart()
    {
        cronometro = Settled;
        grana = Memory.LoadFloat(BalanceKey);
        if (play != null)
        {
            play.OnClick.RemoveAllListeners();
            play.OnClick.AddListener(Play);
        }
        if (sair != null)
        {
            sair.OnClick.RemoveAllListeners();
            sair.OnClick.AddListener(Sair);
        }
    }

    /// <summary>Spins for one token, unless the wheel is already turning or no token is left.</summary>
    public void Play()
    {
        // The token count itself is checked too: the flag is a frame old, and a press right after the
        // sector that takes every token would otherwise spin on a negative count.
        if (rodar || !contemFichas || fichas <= 0)
            return;
        cronometro = GameRandom.Range(2, 20);
        rodar = true;
        fichas--;
    }

    public void Sair()
    {
        var load = LoadScene ?? DefaultLoad;
        load(nomeCenaJogo);
    }

    private static void DefaultLoad(string scene) => SceneManager.Load(scene);

    protected override void OnFrame()
    {
        contemFichas = fichas > 0;
        if (rodar)
        {
            cronometro -= Time.DeltaTime;
            Transform.Rotate(new System.Numerics.Vector3(0, 0, cronometro));
        }
        if (cronometro <= 0)
        {
            premio = true;
            cronometro = 0;
            rodar = false;
        }
        if (premio)
            Settle();
        ShowCounts();
    }

    /// <summary>The sector under a local z angle in [0, 360).</summary>
    public static WheelPrize PrizeAt(float theta) => theta switch
    {
        <= 15f => WheelPrize.Token,
        < 15.75f => WheelPrize.Gap,
        <= 44.5f => WheelPrize.Money250,
        <= 73.25f => WheelPrize.Fuel,
        <= 105.75f => WheelPrize.LoseTokens,
        <= 134.5f => WheelPrize.Nothing,
        <= 163.25f => WheelPrize.Money1000,
        <= 195.25f => WheelPrize.Fuel,
        <= 224f => WheelPrize.Money500,
        <= 252.75f => WheelPrize.Nothing,
        <= 285.75f => WheelPrize.LoseTokens,
        <= 314.5f => WheelPrize.Fuel,
        _ => WheelPrize.Money750,
    };

    private void Settle()
    {
        var prize = PrizeAt(Transform.LocalEulerAngles.Z);
        switch (prize)
        {
            case WheelPrize.Token:
                fichas++;
                break;
            case WheelPrize.Money250:
                AddBalance(250);
                break;
            case WheelPrize.Fuel:
                Memory.SaveFloat(FuelKey, FuelPrize);
                break;
            case WheelPrize.LoseTokens:
                fichas = 0;
                break;
            case WheelPrize.Money1000:
                AddBalance(1000);
                break;
            case WheelPrize.Money500:
                AddBalance(500);
                break;
            case WheelPrize.Money750:
                AddBalance(750);
                break;
        }
        // A stop on a divider pays nothing and settles like any other: left due, it would pay at the
        // first frame of the next spin, wherever the wheel happened to be, and cut that spin short.
        premio = false;
        cronometro = Settled;
        LastPrize = prize;
        SettledSpins++;
    }

    private void AddBalance(float amount)
    {
        grana += amount;
        Memory.SaveFloat(BalanceKey, grana);
    }

    private void ShowCounts()
    {
        if (ficha_Text != null && fichas != _shownFichas)
        {
            _shownFichas = fichas;
            ficha_Text.Content = " " + fichas.ToString(CultureInfo.CurrentCulture);
        }
        if (dinheiro_Text != null && !grana.Equals(_shownGrana))
        {
            _shownGrana = grana;
            dinheiro_Text.Content = grana.ToString("C", CultureInfo.CurrentCulture);
        }
    }
}
