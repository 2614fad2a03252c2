using System.Security.Cryptography;
using System.Text;
using Client.Framework;

namespace Client.Server;

/// <summary>
/// The device identifier: a random text made once per installation ("GO-" and 48 characters of
/// <see cref="sampleString"/>), kept in plain in the preferences under <see cref="udid_key"/>. A component of this
/// class shows the identifier in the text label of its own object when it starts.
/// </summary>
public class DeviceID : TBComponent
{
    public const string udid_key = "UniqueDeviceIdentifier";

    public const string sampleString = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    private const string Prefix = "GO-";
    private const int RandomLength = 48;

    /// <summary>The largest multiple of 62 not above 256: bytes from here on are drawn again, so every character is equally likely.</summary>
    private const int Limit = 248;

    /// <summary>The device identifier; none until first use.</summary>
    public static string? udid;

    static DeviceID() => EngineReset.Register(() => udid = null);

    /// <summary>Makes the preferences write the identifier back after they have been wiped.</summary>
    internal static void InstallSaver() => TBPreferences.DeviceIdentifierSaver = SaveDeviceID;

    /// <summary>The device identifier, read from the preferences or made and stored on first use.</summary>
    public static string DeviceIDValue
    {
        get
        {
            InstallSaver();
            if (string.IsNullOrEmpty(udid))
            {
                string? stored = TBPreferences.HasKey(udid_key) ? TBPreferences.GetString(udid_key, null) : null;
                if (!string.IsNullOrEmpty(stored))
                {
                    udid = stored;
                }
                else
                {
                    udid = Generate();
                    TBPreferences.SetString(udid_key, udid);
                    TBPreferences.Save();
                }
            }
            return udid!;
        }
    }

    /// <summary>Stores the identifier under its key and saves, when an identifier is set.</summary>
    public static void SaveDeviceID()
    {
        if (string.IsNullOrEmpty(udid)) return;
        TBPreferences.SetString(udid_key, udid);
        TBPreferences.Save();
    }

    /// <summary>A new identifier from the cryptographic random source.</summary>
    public static string Generate()
    {
        var sb = new StringBuilder(Prefix, Prefix.Length + RandomLength);
        Span<byte> one = stackalloc byte[1];
        while (sb.Length < Prefix.Length + RandomLength)
        {
            RandomNumberGenerator.Fill(one);
            if (one[0] >= Limit) continue;
            sb.Append(sampleString[one[0] % sampleString.Length]);
        }
        return sb.ToString();
    }

    protected override void OnStart()
    {
        base.OnStart();
        LabelWidget? label = SceneObject.GetComponent<LabelWidget>();
        if (label != null) label.text = DeviceIDValue;
    }
}
