namespace Nightmarsh.Game.Shared;

/// <summary>
/// Event codes of the match (one byte each), declared here only. Codes 3, 18 and 20 belong to nobody.
/// Each class that raises or handles events also shows its own codes in read-only <c>Event_...</c>
/// fields set from these.
/// </summary>
public static class EventCodes
{
    // Generator
    public const byte SetHealth = 0;
    public const byte GenRepaired = 1;
    public const byte BlastHappen = 2;
    public const byte AssignGenerator = 15;
    public const byte PositionReserveVariable = 19;

    // Survivor controllers (human and bot)
    public const byte ReviveProcess = 4;
    public const byte CancelReviveProcess = 5;
    public const byte CompleteReviveProcess = 6;
    public const byte InjuredControllerSize = 7;
    public const byte GeneratorStartRepair = 8;
    public const byte SurvivorPlayerHitted = 9;
    public const byte GeneratorStopCircle = 10;
    public const byte GeneratorMissedSafeArea = 11;

    // Match controller
    public const byte PlayerWiggle = 12;
    public const byte ChangeHookShaderOutline = 13;
    public const byte ChangeHookShaderNormal = 14;
    public const byte DissolveShader = 17;
    public const byte FpsWiggleAnimFalse = 21;

    // Killer
    public const byte FpsSetCaminHead = 16;

    // Exit gate
    public const byte SyncronizeValue = 22;
}

/// <summary>Remote-call names of the match, letter for letter as every client calls them.</summary>
public static class RpcNames
{
    // On a survivor's object (human and bot unless marked)
    public const string ChangeStates = "_changeStates";
    public const string ChangeAnimStates = "_changeAnimStates";
    public const string ChangeState = "ChangeState";
    public const string UpdateAllPlayerVar = "Update_AllPlayer_Var";
    public const string PlayerGenVariable = "PlayerGenVariable";
    public const string StartGen = "_startgen";
    public const string StartRot = "_startrot";
    public const string StopGen = "_stopgen";
    public const string HitSoundPlay = "HitSoundPlay";
    public const string Open = "Open";
    public const string StopOpenAnim = "StopOpenAnim";
    public const string ReviveSoundisPlay = "ReviveSoundisPlay";
    /// <summary>Human only.</summary>
    public const string Hlt = "hlt";
    public const string SetReviveProcess = "SetReviveProcess";
    /// <summary>Human only.</summary>
    public const string MFreePlayer = "M_FreePlayer";
    public const string FreePlayerParent = "FreePlayer_parent";
    public const string PlayeronHook = "_PlayeronHook";
    public const string HookHealth = "_HookHealth";
    public const string ScreamSoundPlay = "ScreamSoundPlay";
    public const string SnapEffect = "snapeffect";
    public const string PlayRandomMusic = "playRandomMusic";
    public const string LoudScream = "loudscream";
    public const string DC = "DC";
    /// <summary>Bot only: stop navigating.</summary>
    public const string W = "w";
    /// <summary>Bot only: resume navigating.</summary>
    public const string WaitAndRun = "WaitAndRun";

    // On the killer's object ("_changeStates" carries an animation state name there)
    public const string KillerChangeStates = "_changeStates";
    public const string StartHitAnim = "StartHitAnim";
    public const string IsHitAnimStop1 = "isHitAnimStop1";
    public const string SetTouchOff = "SetTouchOff";
    public const string GetOtherPlayer = "GEtotherPlayer";
    public const string PickPlayer = "_PickPlayer";
    public const string SetHook = "SetHook";
    public const string OtherPlayerPicked = "OtherPlayerPicked";
    public const string SetPickPlayerOnhook = "SetPickPlayerOnhook";
    public const string DntWiggle = "DntWiggle";

    // On the match controller (and the custom-match room)
    public const string LoadedGameScene = "RPC_LoadedGameScene";
    public const string CreatePlayer = "RPC_CreatePlayer";
    public const string Add = "Add";

    // On an exit gate
    public const string Complete = "Complete";

    // On a hook
    public const string SetGo = "Set_go";
    public const string SetIshook = "Set_Ishook";
    public const string EffectOn = "_efffectOn";
}

/// <summary>Names of the game's object templates (folder "NetPrefab").</summary>
public static class TemplateNames
{
    public const string Folder = "NetPrefab";
    public const string NetworkPlayer = Folder + "/NetworkPlayer";
    public const string Killer = Folder + "/FPSAvatar";

    /// <summary>The survivor template for a character number ("NetPrefab/PlayerAvatar2").</summary>
    public static string Survivor(int characterNumber) => $"{Folder}/PlayerAvatar{characterNumber}";

    /// <summary>The bot template for a character number ("NetPrefab/AIPlayerAvatar3").</summary>
    public static string Bot(int characterNumber) => $"{Folder}/AIPlayerAvatar{characterNumber}";

    /// <summary>Character numbers 0 to 3; 0 and 2 are male, 1 and 3 female.</summary>
    public const int CharacterCount = 4;

    public static bool IsMale(int characterNumber) => characterNumber % 2 == 0;

    public static bool IsKnownCharacter(int characterNumber) => characterNumber is >= 0 and < CharacterCount;

    /// <summary>A character number that has templates: an unknown one (a hand-edited settings file, an odd peer) is character 0.</summary>
    public static int KnownCharacterOrFirst(int characterNumber) => IsKnownCharacter(characterNumber) ? characterNumber : 0;
}
