using Boulevard.Core.Tests.Inventory;
using Boulevard.Platform.Rendering;

namespace Boulevard.Core.Tests.ShopWindow;

/// <summary>The shop tests' garage as the save orchestrator opens it.</summary>
public abstract class ShopTest : EngineTest
{
    protected static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>
    /// Alpha is owned and in use with its red paint fitted; Beta is for sale. The paint pairs are shared,
    /// so Beta's red is fitted too, or the load would take Alpha's off (the last car's state wins).
    /// </summary>
    protected ShopScene Open(int money, Action<Garage>? designer = null)
    {
        var s = ShopScene.Build(money, g =>
        {
            g.Alpha.Owned = g.Alpha.Equipped = true;
            g.AlphaRed.Owned = g.AlphaRed.Equipped = true;
            g.BetaRed.Equipped = true;
            designer?.Invoke(g);
        });
        // What the save orchestrator's start does: load, then let every slot recolour.
        Host.RunFrame();
        MarkNotFirstRun();
        Currency.Load();
        Database_Manager.Load();
        Messenger.Broadcast(Data.UpdateGraphic);
        return s;
    }
}
