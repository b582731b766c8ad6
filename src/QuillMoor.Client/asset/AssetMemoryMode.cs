namespace QuillMoor.Client.Asset;

/// <summary>How the pool keeps a bundle.</summary>
public enum AssetMemoryMode
{
    /// <summary>Kept by reference count, the default (the name is spelled so in the script contract).</summary>
    RERERENCE = 0,

    /// <summary>Never deleted by the pool.</summary>
    PERMANENT = 1,
}
