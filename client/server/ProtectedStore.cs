using System.Text;
using Client.Framework;

namespace Client.Server;

/// <summary>
/// Storage for credentials, apart from the plain preferences. A platform keyring can take the place of the default
/// file store by implementing this and setting <see cref="ProtectedStore.Backend"/>.
/// </summary>
public interface IProtectedStore
{
    /// <summary>The value stored under <paramref name="name"/>, or null when there is none (or it cannot be read).</summary>
    string? Read(string name);

    /// <summary>Stores the value; false when it could not be stored.</summary>
    bool Write(string name, string value);

    /// <summary>Removes the value; nothing happens when there is none.</summary>
    void Delete(string name);
}

/// <summary>
/// The desktop's protected store: one file per name in the user's data folder, readable and writable by its owner
/// only (mode 0600 where the file system has Unix modes). The value is not encrypted at rest; the file's mode is the
/// protection. A file found with a wider mode is narrowed again when it is read.
/// </summary>
public sealed class OwnerOnlyFileStore : IProtectedStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string? folder;

    /// <param name="folder">The folder of the files; none: the app's data folder at the time of each call.</param>
    public OwnerOnlyFileStore(string? folder = null) => this.folder = folder;

    /// <summary>The file that holds <paramref name="name"/>.</summary>
    public string PathOf(string name)
    {
        if (!IsPlainName(name)) throw new ArgumentException("not a plain store name", nameof(name));
        return Path.Combine(folder ?? Device.PersistentDataPath, name);
    }

    private static bool IsPlainName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64) return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        }
        return true;
    }

    public string? Read(string name)
    {
        string path = PathOf(name);
        try
        {
            if (!File.Exists(path)) return null;
            if (!OperatingSystem.IsWindows())
            {
                UnixFileMode mode = File.GetUnixFileMode(path);
                if ((mode & ~OwnerOnly) != 0)
                {
                    Log.Warning("The protected file " + name + " was readable by others; it is owner-only again");
                    File.SetUnixFileMode(path, OwnerOnly);
                }
            }
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The protected value " + name + " could not be read: " + e.Message);
            return null;
        }
    }

    public bool Write(string name, string value)
    {
        string path = PathOf(name);
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            {
                byte[] bytes = Encoding.UTF8.GetBytes(value ?? "");
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The protected value " + name + " could not be stored: " + e.Message);
            TryDelete(temp);
            return false;
        }
    }

    public void Delete(string name)
    {
        string path = PathOf(name);
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The protected value " + name + " could not be removed: " + e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file holds nothing the next write needs.
        }
    }
}

/// <summary>
/// The protected store the client uses, and the login key kept in it under "tokenkey". A login key found in the
/// plain preferences (written by an earlier version) is moved into the protected store and removed from the plain
/// one the first time it is read.
/// </summary>
public static class ProtectedStore
{
    private static IProtectedStore? backend;

    static ProtectedStore() => EngineReset.Register(() => backend = null);

    /// <summary>The store in use; the owner-only file store in the app's data folder unless replaced.</summary>
    public static IProtectedStore Backend
    {
        get
        {
            if (backend == null) backend = new OwnerOnlyFileStore();
            return backend;
        }
        set => backend = value;
    }

    private const string LoginKeyName = TBPreferences.ProtectedLoginKey;

    /// <summary>How often the write of a rotated login key is tried before the key goes to the plain preferences.</summary>
    public const int LoginKeyWriteAttempts = 3;

    /// <summary>
    /// The stored login key, or null when none is stored. A plain copy that could not be moved into the protected
    /// store yet is the newest key (it is written only when the protected write failed) and wins.
    /// </summary>
    public static string? ReadLoginKey()
    {
        MigratePlainLoginKey();
        if (TBPreferences.HasKey(LoginKeyName))
        {
            string? plain = TBPreferences.GetString(LoginKeyName, null);
            if (plain != null) return plain;
        }
        return Backend.Read(LoginKeyName);
    }

    /// <summary>
    /// Keeps a key the server has just rotated to, so that the next start presents it: the protected write is tried
    /// <see cref="LoginKeyWriteAttempts"/> times; when every attempt fails the key goes to the plain preferences
    /// (where the next start finds it and moves it into the protected store) with a warning. The key never stays
    /// only in memory. Returns true when the protected store holds it.
    /// </summary>
    public static bool KeepRotatedLoginKey(string key)
    {
        for (int attempt = 0; attempt < LoginKeyWriteAttempts; attempt++)
        {
            if (!Backend.Write(LoginKeyName, key ?? "")) continue;
            if (TBPreferences.HasKey(LoginKeyName))
            {
                TBPreferences.DeleteKey(LoginKeyName);
                TBPreferences.Save();
            }
            return true;
        }
        Log.Warning("The new login key could not be written to protected storage; it is kept in the preferences until a later start can move it");
        TBPreferences.KeepPlainLoginKey(key ?? "");
        TBPreferences.Save();
        return false;
    }

    public static bool HasLoginKey() => ReadLoginKey() != null;

    /// <summary>Stores the login key; false (and an error line) when it could not be stored.</summary>
    public static bool StoreLoginKey(string key) => Backend.Write(LoginKeyName, key ?? "");

    /// <summary>Removes the login key from the protected store and any plain copy from the preferences.</summary>
    public static void DeleteLoginKey()
    {
        Backend.Delete(LoginKeyName);
        if (TBPreferences.HasKey(LoginKeyName)) TBPreferences.DeleteKey(LoginKeyName);
    }

    /// <summary>
    /// Moves a plain login key out of the preferences. The plain copy is removed only once the protected store holds
    /// it, so a failed write loses nothing. The plain copy wins over a key already in the protected store: it was
    /// written by an earlier version, or when the protected write of a rotated key failed, so it is the newer one.
    /// </summary>
    public static void MigratePlainLoginKey()
    {
        if (!TBPreferences.HasKey(LoginKeyName)) return;
        string? plain = TBPreferences.GetString(LoginKeyName, null);
        if (plain != null && !string.Equals(Backend.Read(LoginKeyName), plain, StringComparison.Ordinal))
        {
            if (!Backend.Write(LoginKeyName, plain)) return;
            Log.Info("The login key was moved out of the plain preferences into protected storage");
        }
        TBPreferences.DeleteKey(LoginKeyName);
        TBPreferences.Save();
    }
}
