using Vantor.Engine;

namespace Vantor.Game.State;

/// <summary>
/// The player's profile on this device: an identifier made once per installation and kept in the settings store.
/// It stands where a phone would have the signed-in game-service profile.
/// </summary>
public static class LocalProfile
{
    public const string KeyProfileId = "LocalProfileId";

    /// <summary>The profile's identifier, made (and flushed) on first use; null when the store cannot hold it.</summary>
    public static string? GetOrCreateId()
    {
        var store = Settings.Store;
        var id = store.GetString(KeyProfileId, "");
        if (store.HasKey(KeyProfileId) && id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        store.SetString(KeyProfileId, id);
        store.Flush();
        return store.GetString(KeyProfileId, "") == id ? id : null;
    }
}
