namespace DuneCargo.Engine.Services;

/// <summary>Hands an address to the desktop's browser. Only absolute http and https addresses are opened.</summary>
public interface ILinkOpener
{
    /// <summary>True when the browser was started with the address; false when refused or the start failed.</summary>
    bool Open(string? url);
}

public static class LinkPolicy
{
    /// <summary>
    /// Null when <paramref name="url"/> may be opened, else why not. Addresses come from downloaded documents, so
    /// anything that is not a plain web address (javascript:, file:, a relative path, an option-like "-x") is refused.
    /// </summary>
    public static string? Refusal(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "no address";
        if (url.Length > 2048) return "address too long";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return "not an absolute address";
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return $"scheme '{u.Scheme}' is not http or https";
        if (string.IsNullOrEmpty(u.Host)) return "no host";
        foreach (char c in url)
            if (char.IsControl(c) || c == ' ') return "control characters or spaces in the address";
        return null;
    }
}
