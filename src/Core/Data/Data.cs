namespace Boulevard.Core;

/// <summary>
/// Global preference-store keys and event names. The values are saved data and bus contracts:
/// they are case-sensitive and must never change.
/// </summary>
public static class Data
{
    public const string Money = "$";
    public const string currentVolume = "CVolume";
    public const string oldVolume = "OVolume";
    public const string memoryState = "MState";
    public const string CurrentCar = "CCar";
    public const string MsService = "Mss";
    public const string AdesivoSaveSalleiro = "AdesivoS";
    public const string AdesivoSaveRolf = "AdesivoR";
    // Not a shortening of the field name like its neighbours; existing saves use this key.
    public const string AdesivoSaveRS5 = "AdesivoA";
    public const string AdesivoSaveRasilia = "AdesivoRa";
    public const string Fogos = "Fogoss";
    public const string AvatarSave = "AvatarS";
    public const string AdesivoSaveTriton = "AdesivoTr";
    public const string AdesivoSavePontier = "AdesivoPo";
    public const string AdesivoSaveKivic = "AdesivoKi";

    public const string Save = "S";
    public const string Load = "L";
    public const string OnSpawned = "OnSpawned";
    public const string Despawn = "Despawn";
    public const string UpdateGraphic = "UpdateGraphic";
}
