using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Content;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Scenes;

/// <summary>
/// The casino's cashier: the player's wallet shown beside the casino's balance, and "Cash out", which moves
/// the balance's whole dollars into the wallet (the cents stay on the casino's balance).
/// </summary>
public sealed class CasinoCashier : Component
{
    public const string PanelName = "Cashier";
    public const string WalletTextName = "Cashier Wallet Text";
    public const string CashOutButtonName = "Cash Out Button";
    public const string NoteTextName = "Cashier Note";

    public global::Boulevard.Flow.Casino? Casino;
    public Text? Note;

    /// <summary>What the last cash-out paid into the wallet.</summary>
    public int LastPaid { get; private set; }

    public static CasinoCashier Build(Transform canvas, GameObject services, global::Boulevard.Flow.Casino casino)
    {
        var topLeft = new Vector2(0, 1);
        var panel = SceneKit.Image(PanelName, canvas, new Vector2(1, 1), new Vector2(-16, -136), new Vector2(284, 140), new Color(0.07f, 0.04f, 0.05f, 0.82f));
        SceneKit.Label("Cashier Caption", panel.Transform, topLeft, new Vector2(14, -6), new Vector2(110, 36), "WALLET", 20, TextAnchor.MiddleLeft);
        var wallet = SceneKit.Label(WalletTextName, panel.Transform, topLeft, new Vector2(110, -6), new Vector2(160, 36), "", 24, TextAnchor.MiddleRight);
        var note = SceneKit.Label(NoteTextName, panel.Transform, topLeft, new Vector2(14, -40), new Vector2(256, 26), "Cash the casino's balance in here.", 15, TextAnchor.MiddleLeft);
        note.Color = new Color(0.85f, 0.8f, 0.74f);
        // The wallet of this scene: the same balance as the town's, loaded from the save as the cashier starts.
        services.AddComponent<Currency>(c => c.MoneyText = wallet);
        var cashier = panel.GameObject.AddComponent<CasinoCashier>(c =>
        {
            c.Casino = casino;
            c.Note = note;
        });
        SceneKit.Button(CashOutButtonName, panel.Transform, topLeft, new Vector2(14, -74), new Vector2(256, 54), "Cash out", new Color(0.13f, 0.5f, 0.28f), () =>
        {
            Audio_Library.instance?.ClickFX();
            cashier.CashOut();
        });
        return cashier;
    }

    protected override void OnStart() => Currency.Load();

    /// <summary>Moves the balance's whole dollars into the wallet, as far as the wallet can hold them, and saves both.</summary>
    public void CashOut()
    {
        if (Casino == null || Currency.instance is not { } wallet)
            return;
        var balance = Casino.grana;
        if (!float.IsFinite(balance) || balance < 1f)
        {
            Say("Nothing to cash out yet: spin the wheel.");
            return;
        }
        var room = (long)int.MaxValue - Math.Max(0, wallet.Money);
        var amount = (int)Math.Min(Math.Floor((double)balance), room);
        if (amount <= 0)
        {
            Say("The wallet is full.");
            return;
        }
        Casino.grana = (float)(balance - (double)amount);
        Memory.SaveFloat(global::Boulevard.Flow.Casino.BalanceKey, Casino.grana);
        Currency.GainMoney(amount);
        LastPaid = amount;
        History.Add(HistoryKind.CashOut, amount, "Casino cash-out");
        Audio_Library.instance?.BuyFX();
        Say(MoneyFormat.Money(amount) + " into the wallet.");
    }

    private void Say(string text)
    {
        if (Note != null)
            Note.Content = text;
    }
}
