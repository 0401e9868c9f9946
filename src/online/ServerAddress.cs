namespace FinRush.Online;

/// <summary>Checks a leaderboard server address: an absolute http or https address and nothing else.</summary>
public static class ServerAddress
{
    public static Uri? Parse(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text)) { problem = "no address"; return null; }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) { problem = "not an address"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { problem = "only http and https addresses are allowed"; return null; }
        if (!string.IsNullOrEmpty(uri.UserInfo)) { problem = "an address with a user name is not allowed"; return null; }
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment)) { problem = "an address has no query or fragment"; return null; }
        // The API routes hang under the address, so it must end in a slash.
        var b = new UriBuilder(uri);
        if (!b.Path.EndsWith('/')) b.Path += "/";
        return b.Uri;
    }
}
