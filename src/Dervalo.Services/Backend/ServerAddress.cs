namespace Dervalo.Services.Backend;

/// <summary>The game's server as the settings or <c>--server</c> name it: an http or https address, the API under its <c>v1/</c>.</summary>
public static class ServerAddress
{
    /// <summary>
    /// The address with its path ending in "/", so the API's paths go below it; null with the reason for anything
    /// else. A user name or password in the address is refused (it would sit in the settings and the log), and so are
    /// a query and a fragment, which no API path can follow.
    /// </summary>
    public static Uri? Parse(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text)) { problem = "the server address is empty"; return null; }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            problem = $"'{RemoteConfig.ConfigDocument.Printable(text)}' is not an http or https address (such as http://127.0.0.1:5080)";
            return null;
        }
        if (uri.UserInfo.Length > 0) { problem = "the server address holds a user name or password; the game makes its own credentials"; return null; }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) { problem = "the server address has a query or a fragment; give the address the API lies under"; return null; }
        var builder = new UriBuilder(uri);
        if (!builder.Path.EndsWith('/')) builder.Path += "/";
        return builder.Uri;
    }

    /// <summary>The address as the log and the data folder's files name it.</summary>
    public static string Key(Uri address) => address.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);

    /// <summary>Plain http to another machine: the install's secret would cross the network readable by anyone on the way.</summary>
    public static bool Unencrypted(Uri address) => address.Scheme == "http" && !address.IsLoopback;
}
