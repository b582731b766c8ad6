namespace QuillMoor.Client.Net;

/// <summary>A read of the receive thread failed or timed out; the connection ends.</summary>
public sealed class ReceiveException : Exception
{
    public ReceiveException(string message) : base(message)
    {
    }

    public ReceiveException(string message, Exception inner) : base(message, inner)
    {
    }
}
