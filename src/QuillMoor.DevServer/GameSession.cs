using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using QuillMoor.Client.Net;
using QuillMoor.Engine;

namespace QuillMoor.DevServer;

/// <summary>One client's connection to the game server: its read loop, its queue of frames to write, its role.</summary>
sealed class GameSession : IDisposable
{
    const int BATCH_BYTES = 64 * 1024;

    static readonly byte[] handshake = Encoding.ASCII.GetBytes(SmartSocket.HANDSHAKE_TEXT);

    readonly GameServer server;
    readonly TcpClient client;
    readonly NetworkStream stream;
    readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly string peer;

    public GameSession(GameServer server, TcpClient client)
    {
        this.server = server;
        this.client = client;
        client.NoDelay = true;
        stream = client.GetStream();
        peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
    }

    /// <summary>0 until logged in.</summary>
    public int RoleId { get; set; }

    public string Name { get; set; } = "";

    /// <summary>0 while on no map; guarded by the server's world lock, as are the coordinates.</summary>
    public int MapId { get; set; }

    public short X { get; set; }

    public short Y { get; set; }

    /// <summary>The voice room it is in, or null; guarded by the server's world lock.</summary>
    public string? VoiceRoom { get; set; }

    string uploadId = "";
    byte[]? upload;
    int uploaded;

    /// <summary>Adds a part of the voice file being uploaded: a new id starts a new file at offset 0; false for a part out of order.</summary>
    public bool Upload(string fileId, int total, int offset, byte[] data)
    {
        if (offset == 0)
        {
            uploadId = fileId;
            upload = new byte[total];
            uploaded = 0;
        }
        if (upload == null || fileId != uploadId || total != upload.Length || offset != uploaded || data.Length > total - offset)
        {
            return false;
        }
        data.CopyTo(upload, offset);
        uploaded += data.Length;
        return true;
    }

    /// <summary>The voice file whose last part came.</summary>
    public byte[] TakeUpload()
    {
        byte[] file = upload ?? [];
        DropUpload();
        return file;
    }

    public void DropUpload()
    {
        upload = null;
        uploadId = "";
        uploaded = 0;
    }

    /// <summary>Queues a whole frame for this client's writer.</summary>
    public void Post(byte[] frame) => outgoing.Writer.TryWrite(frame);

    /// <summary>Ends the connection once what is queued has been written.</summary>
    public void CloseAfterSending() => outgoing.Writer.TryComplete();

    public async Task RunAsync(CancellationToken stop)
    {
        Task writing = WriteLoop(stop);
        try
        {
            await ReadLoop(stop).ConfigureAwait(false);
        }
        catch (EndOfStreamException)
        {
            Log.Info($"game server: {this} closed the connection");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (!stop.IsCancellationRequested)
            {
                Log.Info($"game server: connection {this} ended: {e.Message}");
            }
        }
        outgoing.Writer.TryComplete();
        try
        {
            await writing.ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client is gone; what was queued for it goes nowhere.
        }
    }

    async Task ReadLoop(CancellationToken stop)
    {
        byte[] head = new byte[handshake.Length];
        using (var hello = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            hello.CancelAfter(TimeSpan.FromSeconds(10));
            await stream.ReadExactlyAsync(head, hello.Token).ConfigureAwait(false);
        }
        if (!head.AsSpan().SequenceEqual(handshake))
        {
            throw new InvalidDataException("the connection did not begin with the client handshake");
        }
        byte[] header = new byte[6];
        var reader = new ProtocolReader();
        while (!outgoing.Reader.Completion.IsCompleted)
        {
            await stream.ReadExactlyAsync(header, stop).ConfigureAwait(false);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(header);
            int cmd = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4));
            if (length < 2 || length > (uint)server.Options.MaxFrameLength)
            {
                throw new InvalidDataException($"a frame length of {length} (2 to {server.Options.MaxFrameLength} allowed)");
            }
            byte[] body = new byte[length - 2];
            await stream.ReadExactlyAsync(body, stop).ConfigureAwait(false);
            if (!server.Incoming.TryGetValue(cmd, out List<Field>? fields))
            {
                Log.Debug($"game server: {this} sent command {cmd}, which the server does not know; ignored");
                continue;
            }
            reader.Reset(body);
            Dictionary<string, object?> message;
            try
            {
                message = MessageValues.Decode(fields, reader);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"command {cmd} does not decode: {e.Message}", e);
            }
            server.Handle(this, cmd, message);
        }
    }

    async Task WriteLoop(CancellationToken stop)
    {
        // Frames queued together go out in one write.
        var batch = new ArrayBufferWriter<byte>(BATCH_BYTES);
        try
        {
            while (await outgoing.Reader.WaitToReadAsync(stop).ConfigureAwait(false))
            {
                while (batch.WrittenCount < BATCH_BYTES && outgoing.Reader.TryRead(out byte[]? frame))
                {
                    batch.Write(frame);
                }
                await stream.WriteAsync(batch.WrittenMemory, stop).ConfigureAwait(false);
                batch.ResetWrittenCount();
            }
        }
        finally
        {
            // A refused login closes here; the read loop then ends too.
            client.Client.Shutdown(SocketShutdown.Both);
            client.Close();
        }
    }

    public override string ToString() => RoleId == 0 ? peer : $"{peer} ({Name})";

    public void Dispose()
    {
        outgoing.Writer.TryComplete();
        client.Dispose();
    }
}
