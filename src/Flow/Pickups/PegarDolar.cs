using Boulevard.Core;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;

namespace Boulevard.Flow;

/// <summary>
/// Money lying in the street: what drives or walks into its trigger makes <see cref="Obj"/> disappear and
/// pays <see cref="ValorDinheiro"/> into the wallet with the purchase sound, once.
/// </summary>
public sealed class PegarDolar : Component
{
    /// <summary>What disappears when the money is taken.</summary>
    public GameObject? Obj;

    public int ValorDinheiro = 100;

    /// <summary>
    /// Who may take it (the objects of their rigid bodies, or of the colliders themselves); empty lets any
    /// collider take it. The town names the player's car and figure, so passing traffic leaves the money lying.
    /// </summary>
    public GameObject[] collectors = Array.Empty<GameObject>();

    public bool Taken { get; private set; }

    protected override void OnTriggerEnter(Component other)
    {
        // A car is several colliders, and the object goes only at the end of the frame: without the flag
        // one drive over would pay once per collider and per physics step until then.
        if (Taken || !MayCollect(other))
            return;
        Taken = true;
        if (Obj != null)
            GameObject.Destroy(Obj);
        Currency.GainMoney(ValorDinheiro);
        History.Add(HistoryKind.Pickup, ValorDinheiro, "Money picked up in the street");
        PlayerTotals.AddPickup(ValorDinheiro);
        Audio_Library.instance?.BuyFX();
    }

    private bool MayCollect(Component other)
    {
        if (collectors.Length == 0)
            return true;
        var body = other is Collider c ? c.AttachedRigidbody?.GameObject : null;
        var own = other.GameObject;
        foreach (var who in collectors)
            if (who != null && (who == body || who == own))
                return true;
        return false;
    }
}
