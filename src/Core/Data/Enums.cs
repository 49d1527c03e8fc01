namespace Boulevard.Core;

// The numeric values below are stored in scene content and saves: never renumber them.

/// <summary>Group of an item; fitting a Normal item takes off the others of its group.</summary>
public enum ItemCategory
{
    Default = 0,
    Paint = 1,
    Tire = 2,
    Sound = 3,
    Suspension = 4,
    Adesivo = 5,
    Consertar = 6,
    Escap = 7,
    Mobile = 8,
    Loja = 9,
    Outro = 10,
    Tire1 = 11,
    Sound1 = 12,
    Sound2 = 13,
    Adesivo1 = 14,
    Escap1 = 15,
    Escap2 = 16,
    Houses = 17,
    Adesivo2 = 18,
    Tire3 = 19,
    Sound3 = 20,
    Adesivo3 = 21,
    Escap3 = 22,
    Fogos = 23,
    Peças = 24,
    Person = 25,
    Tire4 = 26,
    Sound4 = 27,
    Adesivo4 = 28,
    Escap4 = 29,
    Tire5 = 30,
    Sound5 = 31,
    Adesivo5 = 32,
    Escap5 = 33,
    Tire6 = 34,
    Sound6 = 35,
    Adesivo6 = 36,
    Escap6 = 37,
    Tire7 = 38,
    Sound7 = 39,
    Adesivo7 = 40,
    Escap7 = 41,
}

/// <summary>How an item is bought and fitted.</summary>
public enum ItemType
{
    /// <summary>One per category is fitted; fitting it takes off the others of its category.</summary>
    Normal = 0,
    /// <summary>Bought again each time it is chosen; fitting it takes nothing off.</summary>
    Fixable = 1,
    /// <summary>Fitted and taken off on its own; choosing an owned one toggles it.</summary>
    Additive = 2,
}

/// <summary>What a shop slot refers to.</summary>
public enum SlotItemType
{
    Vehicle = 0,
    Item = 1,
}

/// <summary>The save orchestrator's quit behaviour: save everything, or wipe the store.</summary>
public enum GameDebugMode
{
    Normal = 0,
    Debug = 1,
}
