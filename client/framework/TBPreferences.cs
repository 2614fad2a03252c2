namespace Client.Framework;

/// <summary>
/// The app's local key-value preferences (stored in plain). Every call goes to one backend, made on first use:
/// <see cref="TBPreferencesBase"/> over the engine's preference store. The login key ("tokenkey") is a
/// credential kept in protected storage, so this facade refuses to write it.
/// </summary>
public static class TBPreferences
{
    /// <summary>The backend behind the facade.</summary>
    public interface IPreferences
    {
        void SetInt(string key, int value);
        void SetFloat(string key, float value);
        void SetString(string key, string value);
        int GetInt(string key, int defaultValue);
        float GetFloat(string key, float defaultValue);
        string? GetString(string key, string? defaultValue);
        bool HasKey(string key);
        void DeleteKey(string key);
        void DeleteAll();
        void Save();
    }

    /// <summary>The key of the player's login key, which never goes into the plain preferences.</summary>
    public const string ProtectedLoginKey = "tokenkey";

    private static IPreferences? instance { get => ClientState.Current.Framework.preferences; set => ClientState.Current.Framework.preferences = value; }

    /// <summary>
    /// Writes the device identifier back after <see cref="DeleteAll"/> (the device-identifier code installs it;
    /// it saves only when an identifier was read or made in this run). None: the key stays deleted.
    /// </summary>
    public static Action? DeviceIdentifierSaver
    {
        get => ClientServices.Current.DeviceIdentifierSaver;
        set => ClientServices.Current.DeviceIdentifierSaver = value;
    }

    private static IPreferences Backend
    {
        get
        {
            if (instance == null) instance = new TBPreferencesBase();
            return instance;
        }
    }

    private static bool Refused(string key)
    {
        if (!string.Equals(key, ProtectedLoginKey, StringComparison.Ordinal)) return false;
        Log.Error("The login key is kept in protected storage, not in the preferences; the write was refused.");
        return true;
    }

    /// <summary>
    /// Writes the login key into the plain preferences: only for a rotated key that protected storage could not take,
    /// so that the next start still finds it (and moves it into protected storage).
    /// </summary>
    internal static void KeepPlainLoginKey(string value) => Backend.SetString(ProtectedLoginKey, value);

    public static void SetInt(string key, int value) { if (!Refused(key)) Backend.SetInt(key, value); }
    public static void SetFloat(string key, float value) { if (!Refused(key)) Backend.SetFloat(key, value); }
    public static void SetString(string key, string value) { if (!Refused(key)) Backend.SetString(key, value); }
    public static int GetInt(string key, int defaultValue) => Backend.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue) => Backend.GetFloat(key, defaultValue);
    public static string? GetString(string key, string? defaultValue) => Backend.GetString(key, defaultValue);
    public static bool HasKey(string key) => Backend.HasKey(key);
    public static void DeleteKey(string key) => Backend.DeleteKey(key);
    public static void Save() => Backend.Save();

    /// <summary>Deletes every key, then lets the device identifier write itself back.</summary>
    public static void DeleteAll()
    {
        Backend.DeleteAll();
        var saver = DeviceIdentifierSaver;
        if (saver != null) saver();
    }
}

/// <summary>The preferences backend over the engine's preference store; no state of its own.</summary>
public sealed class TBPreferencesBase : TBPreferences.IPreferences
{
    public void SetInt(string key, int value) => PreferenceStore.SetInt(key, value);
    public void SetFloat(string key, float value) => PreferenceStore.SetFloat(key, value);
    public void SetString(string key, string value) => PreferenceStore.SetString(key, value);
    public int GetInt(string key, int defaultValue) => PreferenceStore.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => PreferenceStore.GetFloat(key, defaultValue);

    public string? GetString(string key, string? defaultValue)
        => PreferenceStore.HasKey(key) ? PreferenceStore.GetString(key, defaultValue!) : defaultValue;

    public bool HasKey(string key) => PreferenceStore.HasKey(key);
    public void DeleteKey(string key) => PreferenceStore.DeleteKey(key);
    public void DeleteAll() => PreferenceStore.DeleteAll();
    public void Save() => PreferenceStore.Save();
}
