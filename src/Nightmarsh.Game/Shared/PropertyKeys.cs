namespace Nightmarsh.Game.Shared;

/// <summary>Room property keys (case-sensitive).</summary>
public static class RoomKeys
{
    public const string IsKiller = "isKiller";
    public const string IsPlayer = "isPlayer";
    public const string Password = "password";
    public const string Ping = "ping";
    public const string IsGameStart = "isGameStart";
    public const string Killers = "Killers";
    public const string Survivers = "Survivers";
    public const string BotsName = "BotsName";
    public const string NumberofBots = "NumberofBots";
    public const string BotGenders = "BotGenders";
    public const string GenPos = "GenPos";
    public const string SpawnGroup = "SpawnGroup";
    /// <summary>The computer killer's level ("easy", "normal", "hard") of a friends' room; absent elsewhere.</summary>
    public const string ComputerKiller = "ComputerKiller";

    /// <summary>The lobby-listed keys of a room created from the lobby, in this order.</summary>
    public static readonly string[] LobbyListed =
        { IsPlayer, IsKiller, Password, Ping, IsGameStart, Killers, Survivers, BotsName };

    public const string GameStartedNo = "No";
    public const string GameStartedYes = "Yes";
}

/// <summary>Player property keys (case-sensitive).</summary>
public static class PlayerKeys
{
    public const string IsKiller = "isKiller";
    public const string CharacterName = "CharacterName";
    public const string CharacterNumber = "CharacterNumber";
    public const string IsReady = "isReady";
    public const string Spawn = "Spawn";
    public const string Ping = "ping";

    /// <summary>"CharacterName" of the killer.</summary>
    public const string KillerCharacterName = "JSON";
    /// <summary>"CharacterName" prefix of a survivor, followed by a number.</summary>
    public const string SurvivorCharacterPrefix = "Fps";
}
