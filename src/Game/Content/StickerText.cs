using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content;

/// <summary>
/// A car model's sticker component, whichever of the seven classes it is, with its operations for the
/// controls that type, save and show the text.
/// </summary>
public sealed class StickerText
{
    private StickerText(Component component, Action<string> rename, Action save, Action load, Func<string> text, Action<Text?> show)
    {
        Component = component;
        Renomear = rename;
        Savename = save;
        Loadname = load;
        Current = text;
        ShowIn = show;
    }

    public Component Component { get; }

    public Action<string> Renomear { get; }

    public Action Savename { get; }

    public Action Loadname { get; }

    public Func<string> Current { get; }

    /// <summary>Sets the text widget the component writes the sticker into.</summary>
    public Action<Text?> ShowIn { get; }

    /// <summary>The sticker component of the model <paramref name="root"/> is named after; none for other names.</summary>
    public static StickerText? Add(GameObject root) => root.Name switch
    {
        "Kivic" => Of(root.AddComponent<AdesivoSaveKivic>()),
        "Pontier" => Of(root.AddComponent<AdesivoSavePontier>()),
        "RS5" => Of(root.AddComponent<AdesivoSaveRS5>()),
        "Rasilia" => Of(root.AddComponent<AdesivoSaveRasilia>()),
        "Rolf" => Of(root.AddComponent<AdesivoSaveRolf>()),
        "Salleiro" => Of(root.AddComponent<AdesivoSaveSalleiro>()),
        "Triton" => Of(root.AddComponent<AdesivoSaveTriton>()),
        _ => null,
    };

    private static StickerText Of<T>(AdesivoSave<T> s) where T : AdesivoSave<T> =>
        new(s, s.Renomear, s.savename, s.loadname, () => s.Ade, t => s.AdeText = t);
}
