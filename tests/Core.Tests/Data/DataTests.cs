/*
 * Compares the string keys in Data, chosen enum numbers and two totals with literal values, so
 * that an accidental change fails a test. Pinned supplies rows of label, actual value and expected
 * value, and the single theory checks one row per run. A value row catches a key or number that
 * changed; the totals catch a member added or removed without a row of its own.
 */
namespace Boulevard.Core.Tests;

public sealed class DataTests
{
    // Saved data and scene content depend on these exact values.
    public static TheoryData<string, object, object> Pinned => new()
    {
        { "Data.Money", Data.Money, "$" },
        { "Data.currentVolume", Data.currentVolume, "CVolume" },
        { "Data.oldVolume", Data.oldVolume, "OVolume" },
        { "Data.memoryState", Data.memoryState, "MState" },
        { "Data.CurrentCar", Data.CurrentCar, "CCar" },
        { "Data.MsService", Data.MsService, "Mss" },
        { "Data.AdesivoSaveSalleiro", Data.AdesivoSaveSalleiro, "AdesivoS" },
        { "Data.AdesivoSaveRolf", Data.AdesivoSaveRolf, "AdesivoR" },
        { "Data.AdesivoSaveRS5", Data.AdesivoSaveRS5, "AdesivoA" },
        { "Data.AdesivoSaveRasilia", Data.AdesivoSaveRasilia, "AdesivoRa" },
        { "Data.Fogos", Data.Fogos, "Fogoss" },
        { "Data.AvatarSave", Data.AvatarSave, "AvatarS" },
        { "Data.AdesivoSaveTriton", Data.AdesivoSaveTriton, "AdesivoTr" },
        { "Data.AdesivoSavePontier", Data.AdesivoSavePontier, "AdesivoPo" },
        { "Data.AdesivoSaveKivic", Data.AdesivoSaveKivic, "AdesivoKi" },
        { "Data.Save", Data.Save, "S" },
        { "Data.Load", Data.Load, "L" },
        { "Data.OnSpawned", Data.OnSpawned, "OnSpawned" },
        { "Data.Despawn", Data.Despawn, "Despawn" },
        { "Data.UpdateGraphic", Data.UpdateGraphic, "UpdateGraphic" },
        // A new key must come with its pinned value above.
        { "Data constants", typeof(Data).GetFields().Length, 20 },
        { "ItemCategory.Tire3", (int)ItemCategory.Tire3, 19 },
        { "ItemCategory.Peças", (int)ItemCategory.Peças, 24 },
        { "ItemCategory.Escap7", (int)ItemCategory.Escap7, 41 },
        { "ItemCategory count", Enum.GetValues<ItemCategory>().Length, 42 },
        { "ItemType.Additive", (int)ItemType.Additive, 2 },
        { "SlotItemType.Item", (int)SlotItemType.Item, 1 },
        { "GameDebugMode.Debug", (int)GameDebugMode.Debug, 1 },
    };

    /// <summary>
    /// Both values arrive boxed as object, so the enum rows cast their member to int first and the
    /// comparison is int against int. The first parameter takes no part in the check; it labels the
    /// row in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pinned))]
    public void Keys_and_enumeration_values_are_pinned(string _, object actual, object expected) =>
        Assert.Equal(expected, actual);
}
