namespace QuillMoor.Engine.Assets;

/// <summary>
/// Base of the codecs of typed records defined above the engine. Register one per record type, under a
/// stable kind name, in the <see cref="AssetTypeRegistry"/> that bundles are read with. Records hold plain
/// data, so they are built while the bundle is parsed (any thread).
/// </summary>
public abstract class RecordCodec<T> : AssetKind where T : BundleRecord, new()
{
    protected RecordCodec(string kindName) : base(kindName, typeof(T)) { }

    public override string GetName(object value) => ((T)value).Name;

    public override void Write(object value, AssetWriteContext context, AssetDataWriter output) => Write((T)value, output);

    public override object? Decode(AssetDataReader input, AssetDecodeContext context)
    {
        var record = new T();
        Read(record, input);
        return record;
    }

    public override object Create(string name, object? decoded, AssetCreateContext context)
    {
        var record = (T)decoded!;
        record.Name = name;
        return record;
    }

    protected abstract void Write(T record, AssetDataWriter output);

    /// <summary>Reads what <see cref="Write(T, AssetDataWriter)"/> wrote; reject damage through <see cref="AssetDataReader.Fail"/>.</summary>
    protected abstract void Read(T record, AssetDataReader input);
}
