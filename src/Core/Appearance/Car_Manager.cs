/*
 * Activation hands Load and Save to SaveCycle, and deactivation withdraws the same pair. Save
 * copies colour channels from the materials into Memory and Load builds new colours from the same
 * keys, so the two must stay in step on key names and channels. Both go through Present, which
 * lets one missing material be skipped without stopping the others.
 */
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Core;

/// <summary>
/// Saves and restores the main colours of one car's paint, glass and wheel materials, one float key per
/// channel: "CarManage" + ID + channel constant (CarManage2PCRP is the paint red of car 2). It does not
/// change colours itself; whatever else recolours the materials is kept by the next save.
/// </summary>
public sealed class Car_Manager : Component
{
    /// <summary>
    /// These suffixes are part of the stored key names: after changing one, Load no longer finds
    /// values saved under the old name and reads 0.
    /// </summary>
    public const string paintColorRedPref = "PCRP";
    public const string paintColorGreenPref = "PCGP";
    public const string paintColorBluePref = "PCBP";
    public const string glassColorRedPref = "GCRP";
    public const string glassColorGreenPref = "GCGP";
    public const string glassColorBluePref = "GCBP";
    public const string glassColorAlphaPref = "GCAP";
    public const string wheelColorRedPref = "WCRP";
    public const string wheelColorGreenPref = "WCGP";
    public const string wheelColorBluePref = "WCBP";

    /// <summary>
    /// Must differ between cars, since two components with the same ID write to the same keys and
    /// the later save wins.
    /// </summary>
    public string ID = "";

    public Material? paintMaterial;

    public Material? glassMaterial;

    public Material? wheelMaterial;

    /// <summary>
    /// Built on each use, so a changed ID applies from the next save or load.
    /// </summary>
    public string _Name => "CarManage" + ID;

    protected override void OnActivate()
    {
        SaveCycle.Join(Load, Save);
    }

    protected override void OnDeactivate()
    {
        SaveCycle.Leave(Load, Save);
    }

    public void Save()
    {
        var name = _Name;
        if (Present(paintMaterial, "paintMaterial"))
        {
            var c = paintMaterial!.Color;
            Memory.SaveFloat(name + paintColorRedPref, c.R);
            Memory.SaveFloat(name + paintColorGreenPref, c.G);
            Memory.SaveFloat(name + paintColorBluePref, c.B);
        }
        if (Present(glassMaterial, "glassMaterial"))
        {
            var c = glassMaterial!.Color;
            Memory.SaveFloat(name + glassColorRedPref, c.R);
            Memory.SaveFloat(name + glassColorGreenPref, c.G);
            Memory.SaveFloat(name + glassColorBluePref, c.B);
            // Only the glass keeps its alpha; paint and wheels store three channels.
            Memory.SaveFloat(name + glassColorAlphaPref, c.A);
        }
        if (Present(wheelMaterial, "wheelMaterial"))
        {
            var c = wheelMaterial!.Color;
            Memory.SaveFloat(name + wheelColorRedPref, c.R);
            Memory.SaveFloat(name + wheelColorGreenPref, c.G);
            Memory.SaveFloat(name + wheelColorBluePref, c.B);
        }
    }

    /// <summary>Sets the three main colours from the keys; absent keys read 0, so an unsaved car loads black.</summary>
    public void Load()
    {
        var name = _Name;
        // Assigning a new colour replaces the alpha as well, and here it comes from the
        // three-argument constructor, not from a key.
        if (Present(paintMaterial, "paintMaterial"))
            paintMaterial!.Color = new Color(
                Memory.LoadFloat(name + paintColorRedPref),
                Memory.LoadFloat(name + paintColorGreenPref),
                Memory.LoadFloat(name + paintColorBluePref));
        // With no saved keys the alpha also reads 0, so all four glass channels become 0.
        if (Present(glassMaterial, "glassMaterial"))
            glassMaterial!.Color = new Color(
                Memory.LoadFloat(name + glassColorRedPref),
                Memory.LoadFloat(name + glassColorGreenPref),
                Memory.LoadFloat(name + glassColorBluePref),
                Memory.LoadFloat(name + glassColorAlphaPref));
        if (Present(wheelMaterial, "wheelMaterial"))
            wheelMaterial!.Color = new Color(
                Memory.LoadFloat(name + wheelColorRedPref),
                Memory.LoadFloat(name + wheelColorGreenPref),
                Memory.LoadFloat(name + wheelColorBluePref));
    }

    /// <summary>
    /// Logs on every save and load that meets an unset material, and a true result is what
    /// justifies the null-forgiving operators in the callers.
    /// </summary>
    private bool Present(Material? material, string field)
    {
        if (material != null)
            return true;
        Log.Warning($"Car_Manager {ID}: {field} is not set; its colour is skipped");
        return false;
    }
}
