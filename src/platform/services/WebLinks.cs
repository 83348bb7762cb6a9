using SiteTour.Platform.Core;

namespace SiteTour.Platform.Services;

/// <summary>Hands one web address to the system's handler for it (the browser, the mail program). Provided by the backend.</summary>
public interface ISystemOpener
{
    /// <summary>Opens <paramref name="address"/>, an absolute address already checked; throws when the handler cannot be started.</summary>
    void Open(string address);
}

/// <summary>
/// Opens web addresses from content with the system. Only absolute http, https and mailto addresses
/// go out, and they go as one argument to the opener, never through a shell: an address from a scene
/// file must not be able to run a program or open a local file. Everything refused or failed is logged;
/// nothing is thrown.
/// </summary>
public sealed class WebLinks(EngineLog log)
{
    private const int LongestAddress = 2048;

    /// <summary>The system's opener; none on a machine without one (addresses are then logged and dropped).</summary>
    public ISystemOpener? Opener { get; set; }

    /// <summary>Opens the address when it is one of the allowed kinds; true when it was handed to the opener.</summary>
    public bool Open(string? address)
    {
        if (!TryCheck(address, out var checkedAddress, out var why))
        {
            log.Warning($"web address refused: {why}");
            return false;
        }
        if (Opener == null)
        {
            log.Warning($"cannot open {checkedAddress}: this system has no program for web addresses");
            return false;
        }
        try
        {
            Opener.Open(checkedAddress);
            return true;
        }
        catch (Exception ex)
        {
            log.Warning($"cannot open {checkedAddress}: {ex.Message}");
            return false;
        }
    }

    /// <summary>An absolute http, https (with a host) or mailto address, in its normalised form; otherwise why not.</summary>
    public static bool TryCheck(string? address, out string checkedAddress, out string why)
    {
        checkedAddress = "";
        if (string.IsNullOrWhiteSpace(address)) { why = "the address is empty"; return false; }
        if (address.Length > LongestAddress) { why = $"the address is longer than {LongestAddress} characters"; return false; }
        var shown = address.Length > 80 ? address[..80] + "…" : address;
        if (address.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) { why = $"'{shown}' holds spaces or control characters"; return false; }
        // Only addresses that say their own scheme: on Unix a bare "/path" would otherwise be taken as a file address.
        int colon = address.IndexOf(':');
        if (colon <= 0 || !Uri.TryCreate(address, UriKind.Absolute, out var uri)) { why = $"'{shown}' is not an absolute address"; return false; }
        var scheme = address[..colon].ToLowerInvariant();
        bool web = scheme is "http" or "https";
        if (!(web || scheme == "mailto") || uri.Scheme != scheme) { why = $"'{shown}': only http, https and mailto addresses are opened"; return false; }
        if (web && string.IsNullOrEmpty(uri.Host)) { why = $"'{shown}' names no host"; return false; }
        checkedAddress = web ? uri.AbsoluteUri : MailWithoutExtras(uri.AbsoluteUri);
        why = "";
        return true;
    }

    // A mail address may carry fields the mail program acts on (attach=, cc=, bcc=): only the
    // subject and the text of the message are kept.
    private static string MailWithoutExtras(string address)
    {
        int query = address.IndexOf('?');
        if (query < 0) return address;
        var kept = address[(query + 1)..].Split('&')
            .Where(field => field.Split('=', 2)[0].ToLowerInvariant() is "subject" or "body");
        var rest = string.Join('&', kept);
        return rest.Length == 0 ? address[..query] : address[..query] + "?" + rest;
    }
}
