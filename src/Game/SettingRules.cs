namespace Cloudhook.Game;

/// <summary>The rules the game's address settings must pass (see <see cref="GameSettingsSchema"/>).</summary>
public static class SettingRules
{
    /// <summary>An absolute http (unless <paramref name="httpsOnly"/>) or https URL with a host and no user part,
    /// written exactly as it is meant: nothing Uri would quietly trim or escape.</summary>
    public static bool IsWebUrl(string text, bool httpsOnly) => TryParseWebUrl(text, httpsOnly, out _);

    private static bool TryParseWebUrl(string text, bool httpsOnly, out Uri uri)
    {
        uri = null!;
        // Uri quietly trims and escapes; anything it would have to repair is not what the author meant.
        if (text.Length == 0 || text.Any(c => c <= ' ' || c >= '\x7f')) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)) return false;
        bool schemeOk = parsed.Scheme == Uri.UriSchemeHttps || (!httpsOnly && parsed.Scheme == Uri.UriSchemeHttp);
        if (!schemeOk || parsed.Host.Length == 0 || parsed.UserInfo.Length > 0) return false;
        uri = parsed;
        return true;
    }

    /// <summary>An https URL whose path, as written and as resolved, is exactly "/privacy.html".</summary>
    public static bool IsPrivacyPolicyUrl(string text)
    {
        if (!TryParseWebUrl(text, httpsOnly: true, out var uri)) return false;
        // Compare the path as written too: Uri folds "/a/../privacy.html" and friends into the same AbsolutePath.
        int authorityStart = text.IndexOf("://", StringComparison.Ordinal) + 3;
        int pathStart = text.IndexOf('/', authorityStart);
        if (pathStart < 0) return false;
        int pathEnd = text.IndexOfAny(['?', '#'], pathStart);
        string rawPath = pathEnd < 0 ? text[pathStart..] : text[pathStart..pathEnd];
        return rawPath == "/privacy.html" && uri.AbsolutePath == "/privacy.html";
    }

    /// <summary>One plain mail address that is safe to put in a mailto: link.</summary>
    public static bool IsMailAddress(string text)
    {
        // The address becomes a mailto: link, so anything that could smuggle in headers or extra recipients is out.
        if (text.Length > 254) return false;
        int at = text.IndexOf('@');
        if (at <= 0 || at != text.LastIndexOf('@') || at == text.Length - 1) return false;
        foreach (char c in text)
        {
            if (c <= ' ' || c >= '\x7f' || "?&%,;:<>\"\\()[]#/".Contains(c)) return false;
        }
        string local = text[..at];
        if (local.StartsWith('.') || local.EndsWith('.') || local.Contains("..")) return false;
        string[] labels = text[(at + 1)..].Split('.');
        return labels.Length >= 2 && labels.All(label =>
            label.Length is > 0 and <= 63 && !label.StartsWith('-') && !label.EndsWith('-') &&
            label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'));
    }
}
