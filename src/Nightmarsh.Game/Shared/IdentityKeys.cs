using Nightmarsh.Engine.Settings;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Shared;

/// <summary>
/// The two stored keys of the player's identity, beside the five of the menu: the player id, made on the first run,
/// and the secret key it is proven with. The key stays in the settings file: it is never shown, logged or sent.
/// </summary>
public static class IdentityKeys
{
    public const string PlayerId = "PlayerId";
    public const string PlayerKey = "PlayerKey";

    /// <summary>The stored identity, or a new one stored first (also when the stored one is damaged).</summary>
    public static PlayerIdentity LoadOrCreate(SettingsStore store, Action<string> log)
    {
        var id = store.GetString(PlayerId);
        byte[]? secret = null;
        try { secret = Convert.FromBase64String(store.GetString(PlayerKey)); }
        catch (FormatException) { }
        if (Net.PlayerKey.ValidId(id) && secret is { Length: Net.PlayerKey.SecretBytes }) return new PlayerIdentity(id, secret);
        if (store.HasKey(PlayerId)) log("The stored player identity was damaged; a new player id is made (the records of the old one stay with the room service)");
        var made = new PlayerIdentity(Net.PlayerKey.NewPlayerId(), Net.PlayerKey.NewSecret());
        store.SetString(PlayerId, made.PlayerId);
        store.SetString(PlayerKey, Convert.ToBase64String(made.Secret));
        log($"New player id {made.PlayerId}");
        return made;
    }
}
