using Boulevard.Core;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle;

/// <summary>
/// A car model's sticker: a line of text the player types, kept in the preference store under the model's key and
/// shown in a text widget. The class-level operations act on the instance activated last, whichever was called.
/// </summary>
public abstract class AdesivoSave<TSelf> : Component where TSelf : AdesivoSave<TSelf>
{
    /// <summary>The sticker text.</summary>
    public string Ade = "";

    /// <summary>Where the text is shown.</summary>
    public Text? AdeText;

    /// <summary>The instance activated last.</summary>
    public static TSelf? instance;

    private MissingReferences _missing;

    static AdesivoSave() => StaticState.Register(() => instance = null);

    /// <summary>The preference key of this model's text.</summary>
    protected abstract string Key { get; }

    /// <summary>The live instance's text becomes the stored one ("" when none is stored).</summary>
    public static void Load()
    {
        if (Live() is { } live)
            live.Ade = Memory.LoadString(live.Key);
    }

    /// <summary>Stores the live instance's text.</summary>
    public static void Save()
    {
        if (Live() is { } live)
            Memory.SaveString(live.Key, live.Ade ?? "");
    }

    public void loadname() => Load();

    public void savename() => Save();

    /// <summary>The live instance's text becomes <paramref name="value"/>; it is stored only by <see cref="savename"/>.</summary>
    public void Renomear(string value)
    {
        if (Live() is { } live)
            live.Ade = value ?? "";
    }

    protected override void OnActivate() => instance = (TSelf)this;

    protected override void OnStart() => Load();

    protected override void OnFrame()
    {
        if (_missing.Ok(AdeText, this, nameof(AdeText)))
            AdeText.Content = Ade;
    }

    private static TSelf? Live()
    {
        var live = instance;
        if (live == null || live.IsDestroyed)
        {
            Log.Warning($"{typeof(TSelf).Name}: no sticker component is active");
            return null;
        }
        return live;
    }
}

public sealed class AdesivoSaveSalleiro : AdesivoSave<AdesivoSaveSalleiro>
{
    protected override string Key => Data.AdesivoSaveSalleiro;
}

public sealed class AdesivoSaveRolf : AdesivoSave<AdesivoSaveRolf>
{
    protected override string Key => Data.AdesivoSaveRolf;
}

public sealed class AdesivoSaveRS5 : AdesivoSave<AdesivoSaveRS5>
{
    protected override string Key => Data.AdesivoSaveRS5;
}

public sealed class AdesivoSaveRasilia : AdesivoSave<AdesivoSaveRasilia>
{
    protected override string Key => Data.AdesivoSaveRasilia;
}

public sealed class AdesivoSaveTriton : AdesivoSave<AdesivoSaveTriton>
{
    protected override string Key => Data.AdesivoSaveTriton;
}

public sealed class AdesivoSavePontier : AdesivoSave<AdesivoSavePontier>
{
    protected override string Key => Data.AdesivoSavePontier;
}

public sealed class AdesivoSaveKivic : AdesivoSave<AdesivoSaveKivic>
{
    protected override string Key => Data.AdesivoSaveKivic;
}
