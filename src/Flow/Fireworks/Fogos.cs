using Boulevard.Core;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Flow;

/// <summary>
/// The fireworks panel: the stock of fireworks (kept under "Fogoss"), its caption, the launch and buy buttons,
/// and the ten effect objects, one shown per launch. It takes no money and saves only when told: the panel's
/// wiring decides what a pack costs and when the stock is written.
/// </summary>
public sealed class Fogos : Component
{
    /// <summary>Fireworks in stock; the stored value replaces it at the start hook.</summary>
    public int artificio = 10;

    public Text? artificiotext;

    public static Fogos? instance;

    /// <summary>The launch button.</summary>
    public Button? BotaoGastar;

    /// <summary>The buy button.</summary>
    public Button? Comprar;

    public GameObject? Arti1;
    public GameObject? Arti2;
    public GameObject? Arti3;
    public GameObject? Arti4;
    public GameObject? Arti5;
    public GameObject? Arti6;
    public GameObject? Arti7;
    public GameObject? Arti8;
    public GameObject? Arti9;
    public GameObject? Arti10;

    // The caption's text is remade only when the count changes.
    private int _shown = int.MinValue;

    static Fogos() => StaticState.Register(() => instance = null);

    protected override void OnActivate() => instance = this;

    protected override void OnStart() => Load();

    public static void Load()
    {
        if (Active(nameof(Load)) is { } f)
            f.artificio = Memory.LoadInt(Data.Fogos);
    }

    public void loadint() => Load();

    public static void Save()
    {
        if (Active(nameof(Save)) is { } f)
            Memory.SaveInt(Data.Fogos, f.artificio);
    }

    public void saveint() => Save();

    public void MaisFogos(int value)
    {
        if (Active(nameof(MaisFogos)) is not { } f)
            return;
        f.artificio += value;
        f.Caption();
    }

    public void MenosFogos(int value)
    {
        if (Active(nameof(MenosFogos)) is not { } f)
            return;
        f.artificio -= value;
        f.SwitchButtons();
        f.Caption();
    }

    public void ChecagemFast()
    {
        Caption();
        SwitchButtons();
    }

    public void ComprarFogos()
    {
        DesativarArt();
        if (artificio == 10)
        {
            SetButton(Comprar, false);
            SetButton(BotaoGastar, true);
        }
    }

    /// <summary>Shows the effect of the current count: Arti1 at 0 up to Arti10 at 9; nothing at any other count.</summary>
    public void Soltar()
    {
        if (artificio is >= 0 and <= 9)
            Effects()[artificio]?.SetActive(true);
    }

    public void DesativarArt()
    {
        foreach (var a in Effects())
            a?.SetActive(false);
    }

    /// <summary>The ten effect objects in stock order.</summary>
    public GameObject?[] Effects() => new[] { Arti1, Arti2, Arti3, Arti4, Arti5, Arti6, Arti7, Arti8, Arti9, Arti10 };

    private void SwitchButtons()
    {
        var any = artificio != 0;
        SetButton(BotaoGastar, any);
        SetButton(Comprar, !any);
    }

    private void Caption()
    {
        if (artificiotext == null || _shown == artificio)
            return;
        _shown = artificio;
        artificiotext.Content = NumberText.Format(artificio, "F0");
    }

    private static void SetButton(Button? b, bool on)
    {
        if (b != null)
            b.Enabled = on;
    }

    private static Fogos? Active(string operation)
    {
        if (instance == null)
            Log.Warning($"Fogos.{operation}: no fireworks panel is active");
        return instance;
    }
}
