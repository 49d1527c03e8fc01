/*
 * Checks that a car's sticker text is shown, renamed, saved and reloaded under a preference key of
 * its own model. The sticker classes share a generic base with a static instance per class, so a
 * table of delegates lets the same test body run against them. Tests show a sticker, act through
 * the delegates, and restart the engine to separate what was stored from what was merely in
 * memory.
 */
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle.Tests.Parts;

public sealed class StickerTests : EngineTest
{
    /// <summary>One model's sticker class, reached without naming it, with its preference key.</summary>
    public sealed record Model(string Key, Func<GameObject, Text, Component> Add, Action<string> Rename, Action Save, Action Load, Func<string?> Text)
    {
        public override string ToString() => Key;
    }

    /// <summary>
    /// The delegates look up the instance when called, not when built, so one static table keeps
    /// working after a restart replaces the stickers. Rename, save and load need a live sticker
    /// first.
    /// </summary>
    private static Model Of<T>(string key) where T : AdesivoSave<T>, new() => new(
        key,
        (o, text) => o.AddComponent<T>(s => s.AdeText = text),
        v => AdesivoSave<T>.instance!.Renomear(v),
        () => AdesivoSave<T>.instance!.savename(),
        () => AdesivoSave<T>.instance!.loadname(),
        () => AdesivoSave<T>.instance?.Ade);

    /// <summary>
    /// Order matters: the independence test picks an entry by index and lists its expected texts in
    /// this order.
    /// </summary>
    private static readonly Model[] All =
    {
        Of<AdesivoSaveSalleiro>("AdesivoS"),
        Of<AdesivoSaveRolf>("AdesivoR"),
        Of<AdesivoSaveRS5>("AdesivoA"),
        Of<AdesivoSaveRasilia>("AdesivoRa"),
        Of<AdesivoSaveTriton>("AdesivoTr"),
        Of<AdesivoSavePontier>("AdesivoPo"),
        Of<AdesivoSaveKivic>("AdesivoKi"),
    };

    public static TheoryData<Model> Models()
    {
        var data = new TheoryData<Model>();
        foreach (var m in All)
            data.Add(m);
        return data;
    }

    private Text Show(Model model)
    {
        // The placeholder proves that the sticker overwrites the label, even with an empty text
        // when nothing is stored.
        var text = new GameObject("Label").AddComponent<Text>(t => t.Content = "placeholder");
        model.Add(new GameObject("Sticker"), text);
        Frames(1);
        return text;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void A_text_is_kept_across_runs_only_once_saved_under_the_models_own_key(Model model)
    {
        var text = Show(model);
        Assert.Equal("", text.Content);

        model.Rename("Turbo 16V");
        Frames(1);
        Assert.Equal("Turbo 16V", text.Content);
        model.Save();
        Assert.Equal("Turbo 16V", Store.GetString(model.Key));
        // A single key with the shared prefix shows that saving one model wrote under no other
        // model's key.
        Assert.Single(Store.Keys, k => k.StartsWith("Adesivo", StringComparison.Ordinal));

        Restart();
        text = Show(model);
        Assert.Equal("Turbo 16V", text.Content);

        model.Rename("not saved");
        Restart();
        Assert.Equal("Turbo 16V", Show(model).Content);
    }

    [Fact]
    public void The_models_keep_independent_texts()
    {
        foreach (var m in All)
        {
            Show(m);
            m.Rename("text of " + m.Key);
            m.Save();
        }
        // Written behind the live sticker's back: if saving the third model also saved the first,
        // "kept" would be replaced by "text of AdesivoS".
        Store.SetString("AdesivoS", "kept");
        Show(All[2]);
        All[2].Rename("RS5 again");
        All[2].Save();

        Restart();
        var texts = new List<string>();
        foreach (var m in All)
            texts.Add(Show(m).Content);
        Assert.Equal(new[] { "kept", "text of AdesivoR", "RS5 again", "text of AdesivoRa", "text of AdesivoTr", "text of AdesivoPo", "text of AdesivoKi" }, texts);
    }

    [Fact]
    public void The_class_operations_act_on_the_instance_activated_last()
    {
        var first = new GameObject("First").AddComponent<AdesivoSaveRolf>();
        var second = new GameObject("Second").AddComponent<AdesivoSaveRolf>();
        Frames(1);

        // The second sticker was activated last, so a call made on the first changes and saves the
        // second's text.
        first.Renomear("typed in the first");
        Assert.Equal(("", "typed in the first"), (first.Ade, second.Ade));
        first.savename();
        Assert.Equal("typed in the first", Store.GetString("AdesivoR"));

        second.GameObject.SetActive(false);
        // Switching the first off and on again activates it anew, which makes it the target even
        // of calls made on the second.
        first.GameObject.SetActive(false);
        first.GameObject.SetActive(true);
        second.Renomear("now the first");
        Assert.Equal("now the first", first.Ade);
        // The last rename was not saved, so loading brings back the earlier stored text.
        first.loadname();
        Assert.Equal("typed in the first", first.Ade);
    }

    [Fact]
    public void Without_a_live_sticker_the_operations_do_nothing_and_say_so()
    {
        Frames(1);
        AdesivoSaveKivic.Load();
        AdesivoSaveKivic.Save();
        Assert.False(Store.HasKey("AdesivoKi"));
        Assert.Equal(2, Warnings.Length);
    }
}
