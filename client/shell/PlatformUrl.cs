using System.Diagnostics;
using System.Text;
using Client.Framework;

namespace Client.Shell;

/// <summary>Opens an address outside the app (the desktop's browser or mail program).</summary>
public interface IUrlOpener
{
    /// <summary>Hands a checked absolute address to the desktop; false when that failed.</summary>
    bool Open(string address);
}

/// <summary>
/// The one way the app opens addresses: only absolute http and https addresses with a host, and mailto addresses
/// built by <see cref="SupportMail"/>, reach the desktop, and they are opened without a shell (xdg-open with the
/// address as its one argument). Anything else is refused with a log line.
/// </summary>
public static class PlatformUrl
{
    private static IUrlOpener? opener;

    static PlatformUrl() => EngineReset.Register(() => opener = null);

    /// <summary>The opener in use; tests put a recording one here. Defaults to <see cref="XdgOpen"/>.</summary>
    public static IUrlOpener Opener
    {
        get => opener ?? XdgOpen.Instance;
        set => opener = value;
    }

    /// <summary>Opens a web address; false (and a log line) when it is not an absolute http(s) address or could not be opened.</summary>
    public static bool OpenWeb(string? address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            Log.Warning("Not opened (only http and https addresses are): " + Describe(address));
            return false;
        }
        return Opener.Open(uri.AbsoluteUri);
    }

    /// <summary>True for an absolute http or https address with a host and no control characters or blanks.</summary>
    public static bool IsWebAddress(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(address) || HasControlOrBlank(address)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp) return false;
        if (string.IsNullOrEmpty(parsed.Host) || !string.IsNullOrEmpty(parsed.UserInfo)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>
    /// The support mail address: "mailto:" + the address + "?subject=Support%20PlayerID%20" + the player id + "%20v" +
    /// the version, the player id and the version percent-encoded. Null when the address is not a plain mail address.
    /// </summary>
    public static string? SupportMail(string? email, string? playerID, string? version)
    {
        if (!IsMailAddress(email)) return null;
        var sb = new StringBuilder("mailto:");
        sb.Append(email);
        sb.Append("?subject=Support%20PlayerID%20");
        sb.Append(Uri.EscapeDataString(playerID ?? ""));
        sb.Append("%20v");
        sb.Append(Uri.EscapeDataString(version ?? ""));
        return sb.ToString();
    }

    /// <summary>Opens the support mail; false (and a log line) when the address setting is not a plain mail address.</summary>
    public static bool OpenSupportMail(string? email, string? playerID, string? version)
    {
        var address = SupportMail(email, playerID, version);
        if (address == null)
        {
            Log.Warning("The support mail address is not a plain mail address: " + Describe(email));
            return false;
        }
        return Opener.Open(address);
    }

    /// <summary>One "@" between a non-empty local part and domain, made only of letters, digits and ". _ + -".</summary>
    public static bool IsMailAddress(string? email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        int at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1) return false;
        foreach (char c in email)
        {
            if (c == '@' || char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_' || c == '+' || c == '-') continue;
            return false;
        }
        return email[at + 1] != '.' && email[^1] != '.';
    }

    private static bool HasControlOrBlank(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return true;
        return false;
    }

    private static string Describe(string? address)
    {
        if (address == null) return "(none)";
        var sb = new StringBuilder(Math.Min(address.Length, 80) + 2);
        sb.Append('"');
        for (int i = 0; i < address.Length && i < 80; i++) sb.Append(char.IsControl(address[i]) ? '?' : address[i]);
        sb.Append('"');
        return sb.ToString();
    }

    /// <summary>Opens through xdg-open, started directly (no shell), with the address as its single argument.</summary>
    public sealed class XdgOpen : IUrlOpener
    {
        public static readonly XdgOpen Instance = new();

        public string Program { get; init; } = "xdg-open";

        /// <summary>The start information used for an address (no shell, the address as one argument).</summary>
        public ProcessStartInfo StartInfo(string address)
        {
            var psi = new ProcessStartInfo(Program)
            {
                UseShellExecute = false,
                RedirectStandardInput = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add(address);
            return psi;
        }

        public bool Open(string address)
        {
            try
            {
                using var process = Process.Start(StartInfo(address));
                return process != null;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                Log.Warning("The address could not be opened: " + e.Message);
                return false;
            }
        }
    }
}

/// <summary>Ends the app; the window host (or a test) installs what that means, otherwise it is only logged.</summary>
public static class AppLifetime
{
    /// <summary>Called when the player quits the app; none: the request is logged and the app goes on.</summary>
    public static Action? QuitHandler
    {
        get => ClientServices.Current.Quit;
        set => ClientServices.Current.Quit = value;
    }

    public static void Quit()
    {
        Log.Info("Quit requested");
        ClientServices.Current.Quit?.Invoke();
    }
}
