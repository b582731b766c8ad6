using System.Text.Json.Serialization;

namespace QuillMoor.Client.Platform;

/// <summary>
/// The deployment values of the device services: the cloud storage account (app id, regions, bucket, the
/// secret id and key or a credential endpoint) and the picture service's domain and scheme. They are read
/// from the "platform" object of the client settings file. The secrets are credentials: nothing here is
/// ever logged, shown or handed to the scripts beyond what the storage class's own settings expose.
/// </summary>
public sealed class PlatformSettings
{
    /// <summary>The picture service's default domain: a name that resolves nowhere until a deployment sets its own.</summary>
    public const string DEFAULT_PIC_DOMAIN = "pictures.invalid";

    /// <summary>The development login's token unless the settings give another.</summary>
    public const string DEFAULT_DEV_LOGIN_TOKEN = "qm-dev-7f3c1a";

    [JsonPropertyName("cos_app_id")]
    public string cosAppId = "";

    [JsonPropertyName("cos_region")]
    public string cosRegion = "";

    [JsonPropertyName("cos_pic_region")]
    public string cosPicRegion = "";

    [JsonPropertyName("cos_bucket")]
    public string cosBucket = "";

    [JsonPropertyName("cos_secret_id")]
    public string cosSecretId = "";

    [JsonPropertyName("cos_secret_key")]
    public string cosSecretKey = "";

    /// <summary>A credential endpoint used instead of the secret id and key when set.</summary>
    [JsonPropertyName("cos_url")]
    public string cosUrl = "";

    /// <summary>Domain of the picture service; the host is bucket-appid.picregion.domain.</summary>
    [JsonPropertyName("pic_domain")]
    public string picDomain = DEFAULT_PIC_DOMAIN;

    /// <summary>Scheme of the picture service: "https" (the signature in the query is a credential), or "http" for a local test service.</summary>
    [JsonPropertyName("pic_scheme")]
    public string picScheme = "https";

    /// <summary>
    /// The token the development login answers with; the development game server accepts only this one.
    /// A credential of that server: never logged or shown.
    /// </summary>
    [JsonPropertyName("dev_login_token")]
    public string devLoginToken = DEFAULT_DEV_LOGIN_TOKEN;

    /// <summary>The gid the development login answers with.</summary>
    [JsonPropertyName("dev_gid")]
    public string devGid = "dev";

    /// <summary>A picture on disk that the desktop camera and gallery answer with; empty for a generated one.</summary>
    [JsonPropertyName("desktop_picture")]
    public string desktopPicture = "";

    /// <summary>Throws <see cref="FormatException"/> naming the first bad value.</summary>
    public void Validate(string source)
    {
        if (picScheme != "https" && picScheme != "http")
        {
            throw new FormatException($"settings file {source}: \"platform.pic_scheme\" must be \"https\" or \"http\"");
        }
        if (picDomain.Length == 0 || Uri.CheckHostName(picDomain) != UriHostNameType.Dns)
        {
            throw new FormatException($"settings file {source}: \"platform.pic_domain\" must be a host name");
        }
        foreach ((string key, string value) in new[] { ("cos_app_id", cosAppId), ("cos_region", cosRegion), ("cos_pic_region", cosPicRegion), ("cos_bucket", cosBucket) })
        {
            if (value.Any(c => !(char.IsAsciiLetterOrDigit(c) || c == '-')))
            {
                throw new FormatException($"settings file {source}: \"platform.{key}\" may hold only letters, digits and '-'");
            }
        }
        if (devLoginToken.Length == 0)
        {
            throw new FormatException($"settings file {source}: \"platform.dev_login_token\" must not be empty");
        }
        if (cosUrl.Length > 0 && (!Uri.TryCreate(cosUrl, UriKind.Absolute, out Uri? u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)))
        {
            throw new FormatException($"settings file {source}: \"platform.cos_url\" must be an http(s) URL");
        }
    }
}
