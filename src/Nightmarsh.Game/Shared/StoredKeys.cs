using Nightmarsh.Engine.Settings;

namespace Nightmarsh.Game.Shared;

/// <summary>The five keys the game keeps in stored settings, with their defaults.</summary>
public static class StoredKeys
{
    public const string PlayerName = "PlayerName";
    public const string Sound = "Sound";
    public const string Region = "Region";
    public const string SelectedCharacter = "SelectedCharacter";
    public const string MyCharacter = "MyCharacter";

    public const string DefaultPlayerName = "Noobie";
    /// <summary>Longest display name the name entry takes; a longer stored one is cut on load.</summary>
    public const int MaxPlayerNameLength = 16;
    public const string SoundOn = "On";
    public const string SoundOff = "Off";

    /// <summary>A display name without control characters (a newline in an edited settings file would forge log lines).</summary>
    public static string WithoutControlCharacters(string name) => name.Any(char.IsControl) ? string.Concat(name.Where(c => !char.IsControl(c))) : name;

    /// <summary>Reads a text key, writing <paramref name="defaultValue"/> first when it is missing.</summary>
    public static string GetOrInit(this SettingsStore store, string key, string defaultValue)
    {
        if (!store.HasKey(key)) store.SetString(key, defaultValue);
        return store.GetString(key, defaultValue);
    }

    /// <summary>Reads an int key, writing <paramref name="defaultValue"/> first when it is missing.</summary>
    public static int GetOrInit(this SettingsStore store, string key, int defaultValue)
    {
        if (!store.HasKey(key)) store.SetInt(key, defaultValue);
        return store.GetInt(key, defaultValue);
    }
}

/// <summary>Room service regions by stored number.</summary>
public static class RegionCodes
{
    public static readonly string[] Codes = { "asia", "us", "eu", "au" };

    /// <summary>The code of region <paramref name="number"/>, or the empty text (the service picks) outside 0 to 3.</summary>
    public static string CodeOf(int number) => number is >= 0 and < 4 ? Codes[number] : "";
}
