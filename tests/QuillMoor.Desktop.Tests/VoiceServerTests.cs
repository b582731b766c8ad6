/*
 * Runs the desktop voice layer and a raw socket login against a real GameServer in the test
 * process. xUnit makes a new instance for each test, so InitializeAsync gives each one its own
 * server and DisposeAsync takes it down. A Peer bundles one user's world, headless host, server
 * link and voice layer, and turns the layer's callbacks into short strings. Tests make a call on a
 * peer's Sdk, then wait in Until, which drives both layer and host until the expected strings are
 * there. The login test goes through the platform dialog instead and checks the token it yields
 * with Login.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using QuillMoor.Client.Net;
using QuillMoor.Client.Platform;
using QuillMoor.Desktop.Native;
using QuillMoor.DevServer;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Input;
using QuillMoor.Engine.IO;

namespace QuillMoor.Desktop.Tests;

/// <summary>
/// Two desktop clients' voice layers on one development game server: a room where each sees the other, and a
/// voice message one records that the other downloads and plays; and the login dialog's token at the server.
/// </summary>
[Collection(NativeSideCollection.NAME)]
public sealed class VoiceServerTests : IAsyncLifetime
{
    const string TOKEN = "tok-of-the-voice-test";

    /// <summary>
    /// Each peer's data lies in a subfolder named after its user, so two users share no files.
    /// </summary>
    readonly TempFolder temp = new();
    readonly List<IDisposable> owned = new();
    /// <summary>
    /// Replaced in the lost-server test. A peer takes the port when it is built, so one built
    /// earlier keeps the old server's port.
    /// </summary>
    GameServer server = null!;

    static string Protocol => Path.Combine(Repository.DemoSources, ProtocolDataFile.SOURCE_PATH);

    public Task InitializeAsync()
    {
        server = GameServer.Start(new GameServerOptions { ProtocolFile = Protocol, LoginToken = TOKEN });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Peers go first, while the server and the folder that holds their data still exist.
        owned.ForEach(o => o.Dispose());
        await server.DisposeAsync();
        temp.Dispose();
    }

    /// <summary>One client: its world on the headless host, its voice layer and what the layer reported.</summary>
    sealed class Peer : IDisposable
    {
        public Peer(string user, string dataDir, GameServer server, string token)
        {
            World = new World(new AppPaths(dataDir, dataDir));
            Host = new HeadlessHost(World) { FrameSeconds = 0.1f };
            Link = new VoiceServerLink("127.0.0.1", server.Port, Protocol, token);
            // The object storage lies inside the user's own folder, so a file uploaded by one peer
            // cannot be found locally by another.
            Sdk = new DesktopVoiceSdk(World, new LocalObjectStorage(Path.Combine(dataDir, "cloud")), Link);
            // Init comes before the handlers are attached, so events it might raise would not be
            // recorded.
            Assert.Equal(IVoiceSdk.OK, Sdk.Init("1400", user));
            // TrimEnd drops the trailing space when the text is empty: code 0 gives "enter 0",
            // while a failure gives "enter", its code and its message.
            Sdk.EnterRoomComplete += (code, text) => Add($"enter {code} {text}".TrimEnd());
            Sdk.ExitRoomComplete += () => Add("exit");
            Sdk.MemberUpdate += (e, n, ids) => Add($"members {e} {string.Join(",", ids)}");
            Sdk.RoomDisconnect += (code, _) => Add($"lost {code}");
            Sdk.RecordFileComplete += (code, path) => Add($"record {code}");
            // The id is kept so that another peer can ask for this upload.
            Sdk.UploadFileComplete += (code, _, id) => { Add($"upload {code}"); FileId = id; };
            Sdk.DownloadFileComplete += (code, _, _) => Add($"download {code}");
            Sdk.PlayFileComplete += (code, _) => Add($"play {code}");
        }

        public World World { get; }

        public HeadlessHost Host { get; }

        public VoiceServerLink Link { get; }

        public DesktopVoiceSdk Sdk { get; }

        public string FileId { get; private set; } = "";

        readonly List<string> events = new();

        void Add(string e) => events.Add(e);

        /// <summary>Polls until the layer reported <paramref name="expected"/> (in any order with others), then answers and forgets all it reported.</summary>
        public List<string> Until(params string[] expected)
        {
            // Strings must match whole: "enter 0" is not met by an enter event that carries a
            // text. Events recorded before the call count too.
            Wait.Until(() =>
            {
                Sdk.Poll();
                Host.Step();
                return expected.All(events.Contains);
            }, string.Join(", ", expected) + " (so far: " + string.Join(", ", events) + ")", TimeSpan.FromSeconds(10));
            // The copy is taken before the clear, so the next Until needs events reported after
            // this one.
            List<string> all = [.. events];
            events.Clear();
            return all;
        }

        public void Dispose()
        {
            Link.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// The peer is registered for disposal. The user name also names its folder, so it must be
    /// unique within a test.
    /// </summary>
    Peer NewPeer(string user, string token = TOKEN)
    {
        var peer = new Peer(user, temp.Combine(user), server, token);
        owned.Add(peer);
        return peer;
    }

    [Fact]
    public void Two_clients_in_one_room_see_each_other_and_hear_each_others_messages()
    {
        Peer ava = NewPeer("ava");
        Peer bo = NewPeer("bo");
        ava.Sdk.EnterRoom("5", 1, []);
        // Equal on the returned list also pins the order and rules out further events: first the
        // enter, then the member update.
        Assert.Equal(["enter 0", "members 1 ava"], ava.Until("enter 0", "members 1 ava"));
        Assert.True(ava.Sdk.IsRoomEntered());
        bo.Sdk.EnterRoom("5", 1, []);
        // The newcomer's list has himself and the member already there; Ava is told of Bo alone.
        bo.Until("enter 0", "members 1 bo,ava");
        ava.Until("members 1 bo");

        // Ava records a second of sound, which goes to the server with its upload.
        string recorded = temp.Combine("ava", "0.silk");
        // SAMPLE_RATE samples make one second. The sawtooth peaks at 63 * 300 = 18900, within the
        // range of a short.
        ava.Host.Capture.Feed(Enumerable.Range(0, DesktopVoiceSdk.SAMPLE_RATE).Select(i => (short)(i % 64 * 300)).ToArray());
        Assert.Equal(IVoiceSdk.OK, ava.Sdk.StartRecording(recorded));
        ava.Host.RunFrames(3);
        ava.Sdk.StopRecording();
        ava.Until("record 0");
        ava.Sdk.UploadRecordedFile(recorded);
        ava.Until("upload 0");
        Assert.Equal(1, server.VoiceFileCount);

        // Bo has no copy of it in his own storage: it comes from the server, and plays for its second.
        string heard = temp.Combine("bo", "heard.silk");
        bo.Sdk.DownloadRecordedFile(ava.FileId, heard);
        bo.Until("download 0");
        Assert.Equal(File.ReadAllBytes(recorded), File.ReadAllBytes(heard));
        Assert.Equal(IVoiceSdk.OK, bo.Sdk.PlayRecordedFile(heard));
        // Checked before any further step: the voice must exist as soon as PlayRecordedFile
        // returns.
        Assert.Equal("heard.silk", Assert.Single(bo.Host.Audio.Voices).Clip.Name);
        bo.Until("play 0");

        bo.Sdk.ExitRoom();
        bo.Until("exit");
        // Member event 1 came with the join; 2 comes with the leave.
        ava.Until("members 2 bo");
        // An id never uploaded: the failure arrives as an event. The path is a new one, apart from
        // the file downloaded before.
        bo.Sdk.DownloadRecordedFile("voice/nobody.silk", heard + "2");
        bo.Until("download " + DesktopVoiceSdk.DOWNLOAD_FAILED);
    }

    [Fact]
    public async Task A_lost_server_loses_the_room_and_a_refused_login_fails_the_enter()
    {
        Peer ava = NewPeer("ava");
        ava.Sdk.EnterRoom("5", 1, []);
        ava.Until("enter 0");
        // Stopping the server in mid-room must reach the client as a disconnect event, without a
        // call to ExitRoom.
        await server.DisposeAsync();
        ava.Until("lost " + DesktopVoiceSdk.ROOM_LOST);
        Assert.False(ava.Sdk.IsRoomEntered());

        // Assigned to the field so that the next peer gets the new port and DisposeAsync stops
        // this server.
        server = GameServer.Start(new GameServerOptions { ProtocolFile = Protocol, LoginToken = TOKEN });
        Peer mallory = NewPeer("mallory", token: "not-the-token");
        mallory.Sdk.EnterRoom("5", 1, []);
        mallory.Until("enter " + DesktopVoiceSdk.ROOM_UNREACHABLE + " the voice server refused the login (result 1)");
    }

    [Fact]
    public void The_login_dialogs_token_logs_in_at_the_game_server_and_another_is_refused()
    {
        using var f = new PlatformFixture(frameSeconds: 0.1f, native: world => new DesktopNativeHost(world, new PlatformSettings { devLoginToken = TOKEN }));
        // Static state, one reason this class belongs to a collection that does not run in
        // parallel.
        PlatformContext.Current = f;
        var sdk = new SdkMgr(f);
        sdk.InitSdk();
        f.Host.Step();
        sdk.ShowLoginView((Action<string, string, string>?)null);
        // A frame between the call and the key lets the dialog come up before Enter confirms it.
        f.Host.Step();
        f.Host.Input.TapKey(Key.Enter);
        Wait.Until(() => sdk.token.Length > 0, "the dialog's login", step: () => f.Host.Step());

        Assert.Equal(GameServer.LOGIN_OK, Login(sdk.pid, sdk.token));
        Assert.Equal(GameServer.LOGIN_BAD_TOKEN, Login(sdk.pid, sdk.token + "x"));
    }

    /// <summary>The game server's answer to a login, over a raw connection as the client's socket makes it.</summary>
    int Login(string account, string token)
    {
        using var tcp = new TcpClient { ReceiveTimeout = 10_000 };
        tcp.Connect(server.EndPoint);
        NetworkStream stream = tcp.GetStream();
        // The handshake text goes ahead of the first frame.
        stream.Write(Encoding.ASCII.GetBytes(SmartSocket.HANDSHAKE_TEXT));
        var writer = new ProtocolWriter();
        MessageValues.Encode(server.Incoming[GameServer.LOGIN], new Dictionary<string, object?> { ["account"] = account, ["token"] = token }, writer);
        byte[] frame = new byte[6 + writer.Length];
        // The length counts the 2-byte id and the body but not itself: a 20-byte body gives length
        // 22 in a frame of 26 bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)(writer.Length + 2));
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), (ushort)GameServer.LOGIN);
        writer.WrittenSpan.CopyTo(frame.AsSpan(6));
        stream.Write(frame);
        byte[] head = new byte[6];
        // TCP may deliver a frame in pieces; ReadExactly gathers all 6 bytes, and the receive
        // timeout ends a wait for a silent server.
        stream.ReadExactly(head);
        Assert.Equal(GameServer.LOGIN, BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(4)));
        // The id is already read with the head, so 2 bytes come off the length.
        byte[] body = new byte[BinaryPrimitives.ReadUInt32LittleEndian(head) - 2];
        stream.ReadExactly(body);
        // The value is a boxed long, which must be unboxed as long before it is narrowed to int.
        return (int)(long)MessageValues.Decode(server.Outgoing[GameServer.LOGIN], new ProtocolReader(body))["result"]!;
    }
}
