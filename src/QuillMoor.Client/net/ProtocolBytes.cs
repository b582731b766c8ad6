namespace QuillMoor.Client.Net;

/// <summary>One received message: its command number and its body (without length and command).</summary>
public sealed class ProtocolBytes
{
    public ProtocolBytes(int cmd, byte[]? bytes)
    {
        Cmd = cmd;
        Bytes = bytes;
    }

    public int Cmd { get; }

    public byte[]? Bytes { get; }
}
