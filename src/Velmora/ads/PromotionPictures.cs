using Velmora.BackendClient;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Platform.Net;
using Velmora.Protocol;

namespace Velmora.Ads;

/// <summary>
/// Where promotion data and pictures come from, for every kind of promotion: a picture that
/// ships with the game, else one cached on disk, else one fetched (by content-store key through
/// the backend, or by web address) and cached for the next run. Every failure is logged and
/// ends in no picture.
/// </summary>
public static class PromotionPictures
{
    public const int MaxPictureBytes = 1024 * 1024;
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(10);

    /// <summary>A built-in picture named as the texture without its extension (its last four characters).</summary>
    public static string? BuiltIn(string texture) =>
        PromotionGameManager.BuiltInPictures.TryGetValue(texture.Length > 4 ? texture[..^4] : "", out var sprite) ? sprite : null;

    /// <summary>
    /// False when no cached file of the texture lies in the folder; true when one does, with its
    /// sprite, or null when it cannot be read or is not a usable picture (it is then removed).
    /// </summary>
    public static bool TryCached(string folder, string prefix, string texture, out string? sprite)
    {
        sprite = null;
        var cached = PromotionFiles.PathIn(folder, texture);
        if (cached is null) return false;
        var read = SafeFile.Read(cached, MaxPictureBytes);
        if (!read.Exists) return false;
        try
        {
            var problem = read.Problem;
            if (read.Bytes is { } bytes) sprite = RuntimePictures.Register(prefix + "/" + Path.GetFileName(cached), bytes, out problem);
            if (sprite is null)
            {
                // Failed once, never tried from the cache again: the next start fetches it afresh.
                Log.Warning($"Cached promotion picture {cached} is not used ({problem}); removed it.");
                File.Delete(cached);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read {cached}: {e.Message}");
        }
        return true;
    }

    /// <summary>Fetches the picture, caches its bytes in the folder and registers it; <paramref name="done"/> gets its sprite or null.</summary>
    public static void Download(string texture, string folder, string prefix, Action<string?> done)
    {
        Fetch(texture, MaxPictureBytes, bytes =>
        {
            if (bytes is null)
            {
                done(null);
                return;
            }
            Log.Info("DownLoadSuccess");
            var picture = RuntimePictures.Register(prefix + "/" + PromotionFiles.SafeName(texture), bytes, out var problem);
            if (picture is null)
            {
                Log.Warning($"Promotion picture {texture}: {problem}");
                done(null);
                return;
            }
            Save(folder, texture, bytes);
            done(picture);
        });
    }

    /// <summary>True for an http(s) address; anything else is a key of the backend's content store.</summary>
    public static bool IsWebAddress(string keyOrAddress) => WebAddress(keyOrAddress) is not null;

    /// <summary>
    /// The bytes at an http(s) address, or at a key of the backend's content store (asked for its
    /// download address first); <paramref name="done"/> runs once, on the game thread, with null on any failure.
    /// </summary>
    public static void Fetch(string keyOrAddress, int maxBytes, Action<byte[]?> done)
    {
        if (WebAddress(keyOrAddress) is { } direct)
        {
            Get(direct);
            return;
        }
        var manager = PlayFabManager.instance;
        if (!manager.Exists() || !manager.IsClientLoggedIn())
        {
            done(null);
            return;
        }
        manager.Client.GetContentDownloadUrl(new GetContentDownloadUrlRequest { Key = keyOrAddress, HttpMethod = "GET", ThruCDN = true }, result =>
        {
            if (!Uri.TryCreate(result.URL, UriKind.Absolute, out var url))
            {
                Log.Warning($"The content address of {keyOrAddress} is not an address");
                done(null);
                return;
            }
            Get(url);
        }, error =>
        {
            if (manager.Exists()) manager.PlayFabFailedCalllBack(error);
            done(null);
        });

        void Get(Uri url) => WebRequests.GetBytes(url, maxBytes, DownloadTimeout, (bytes, error) =>
        {
            if (bytes is null) Log.Warning($"Promotion file {keyOrAddress} could not be fetched: {error}");
            done(bytes);
        });
    }

    private static Uri? WebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps) ? url : null;

    private static void Save(string folder, string texture, byte[] bytes)
    {
        var path = PromotionFiles.PathIn(folder, texture);
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteOrThrow(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not cache {path}: {e.Message}");
        }
    }
}
