using QuillMoor.Engine.Net;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Core;

/// <summary>
/// One attempt to fetch a file: from the streamed assets, the local cache, the update server or a whole
/// URL (<see cref="fromUrl"/>). Run by the load routines of <see cref="LoaderManager"/>; there is no retry.
/// </summary>
public sealed class LoadTask
{
    public const int TYPE_BYTES = 1;
    public const int TYPE_TEXTURE = 2;
    public const int TYPE_ASSET_BUNDLE = 3;

    public string root = "";
    public string path = "";

    /// <summary>Free for the caller.</summary>
    public string customStr = "";

    /// <summary>The request while it runs and while <see cref="CompletedCallback"/> runs; cleared afterwards.</summary>
    public WebDownload? webRequest;

    /// <summary>Seconds.</summary>
    public int timeout = 8;

    /// <summary>Kept for callers; the load itself makes one attempt.</summary>
    public int tryCount = 3;

    public bool useRandom;

    /// <summary><see cref="root"/> is the whole URL.</summary>
    public bool fromUrl;

    /// <summary>1 plain download, 2 picture, 3 asset bundle.</summary>
    public int type = TYPE_BYTES;

    Texture2D? texture;

    public Action<LoadTask>? CompletedCallback { get; set; }

    /// <summary>Gets the request's error text.</summary>
    public Action<string>? FailureCallback { get; set; }

    /// <summary>The URL of the last attempt.</summary>
    public string Url { get; internal set; } = "";

    /// <summary>The body; valid inside <see cref="CompletedCallback"/>.</summary>
    public byte[] Bytes => webRequest?.Data ?? [];

    public string Text => webRequest?.Text ?? "";

    /// <summary>The body decoded as a picture (type 2), inside <see cref="CompletedCallback"/>.</summary>
    public Texture2D Texture => texture ??= Texture2D.Decode(Bytes, path);
}
