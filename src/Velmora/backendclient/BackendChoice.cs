using System.Globalization;
using Velmora.Platform;

namespace Velmora.BackendClient;

public enum BackendKind
{
    /// <summary>Our own server, started inside the game's process.</summary>
    Embedded,
    /// <summary>A server the player named.</summary>
    Remote,
    /// <summary>No backend at all.</summary>
    Offline,
}

/// <summary>Which backend a run uses: the one rule the host (start a server or not) and the login share.</summary>
public readonly record struct BackendChoice(BackendKind Kind, string? Address)
{
    /// <summary>The word that asks for no backend, on the command line or in the environment.</summary>
    public const string OfflineWord = "offline";

    /// <summary>
    /// The command line wins over the environment; an empty or missing setting means the
    /// embedded server. A setting that is neither an address nor "offline" is reported and
    /// ignored, so a typo never stops the game.
    /// </summary>
    public static BackendChoice Resolve(string? commandLine, string? environment)
    {
        var text = !string.IsNullOrWhiteSpace(commandLine) ? commandLine : environment;
        if (string.IsNullOrWhiteSpace(text)) return new BackendChoice(BackendKind.Embedded, null);
        text = text.Trim();
        if (string.Equals(text, OfflineWord, StringComparison.OrdinalIgnoreCase)) return new BackendChoice(BackendKind.Offline, null);
        if (IsHttpAddress(text)) return new BackendChoice(BackendKind.Remote, text.TrimEnd('/'));
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "The backend setting '{0}' is neither an http(s) address nor '{1}'; using the game's own server.", text, OfflineWord));
        return new BackendChoice(BackendKind.Embedded, null);
    }

    public static bool IsHttpAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

/// <summary>
/// The backend setting of this run: `--backend` on the command line, else VELMORA_BACKEND_URL,
/// else the embedded server, whose address the host hands over once it listens.
/// </summary>
public static class BackendSettings
{
    public const string EnvironmentVariable = "VELMORA_BACKEND_URL";

    /// <summary>A PEM file of certificates the client trusts for an https backend, besides the system's.</summary>
    public const string CertificateAuthorityVariable = "VELMORA_BACKEND_CA";

    /// <summary>
    /// Trusts the certificates of `--backend-ca` (else VELMORA_BACKEND_CA) for the run: how the
    /// game reaches an https server with a self-signed certificate. A file that cannot be read
    /// is logged; the run then trusts the system's authorities only.
    /// </summary>
    public static void TrustCertificateAuthority(string? commandLine)
    {
        var file = !string.IsNullOrWhiteSpace(commandLine) ? commandLine : Environment.GetEnvironmentVariable(CertificateAuthorityVariable);
        if (string.IsNullOrWhiteSpace(file)) return;
        try
        {
            // Process-wide, like the connection pool it belongs to: it outlives the game's resets.
            Velmora.Platform.Net.WebRequests.TrustAuthorities(file);
            Log.Info("Backend: also trusting the certificates in " + file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                       or System.Security.Cryptography.CryptographicException)
        {
            Log.Error($"Backend: the certificate file {file} could not be read ({e.Message}); only the system's authorities are trusted.");
        }
    }

    // The run's choice (the host's scope): a reset forgets both.
    private sealed class Given
    {
        public string? CommandLine;
        public Task<string>? EmbeddedAddress;
    }

    private static Given Run => ServiceTable.Host.GetOrAdd(static () => new Given());

    /// <summary>The command line's `--backend` value; wins over the environment.</summary>
    public static string? CommandLine
    {
        get => Run.CommandLine;
        set => Run.CommandLine = value;
    }

    /// <summary>The embedded server's address once it listens; set by the host that starts it.</summary>
    public static Task<string>? EmbeddedAddress
    {
        get => Run.EmbeddedAddress;
        set => Run.EmbeddedAddress = value;
    }

    public static BackendChoice Choice => BackendChoice.Resolve(CommandLine, Environment.GetEnvironmentVariable(EnvironmentVariable));

    /// <summary>
    /// Client settings for the choice. The embedded server's address is filled in by the login
    /// once the server listens; until then (or with no host-started server) the local default.
    /// </summary>
    public static PlayFabClientSettings ForChoice(BackendChoice choice)
    {
        var settings = new PlayFabClientSettings();
        settings.BaseAddress = choice.Kind == BackendKind.Remote ? choice.Address : PlayFabClientSettings.LocalServerAddress;
        return settings;
    }

}
