/*
 * Runs a development game server in the test process and talks to it over real loopback sockets,
 * checking both its replies and what it pushes to other clients. InitializeAsync starts the server
 * before a test body runs, and the test then opens one or two Client connections to it.
 * Client.Send encodes values with the server's Incoming descriptions, and Receive decodes with its
 * Outgoing ones. Expect takes the very next frame and checks its command, so a test must read
 * frames in the order the server sends them. A stray or extra frame therefore fails the next
 * Expect.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using QuillMoor.Client.Net;
using QuillMoor.DevServer;

namespace QuillMoor.Client.Tests.Net;

/// <summary>The development game server with several raw clients on loopback, speaking the demo's protocol data module.</summary>
public sealed class GameServerTests : IAsyncLifetime
{
    const string TOKEN = "token-of-this-test";

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit creates a new
    /// instance of this class for each test case, so accounts, maps, voice rooms and stored files
    /// do not carry over from one case to another.
    /// </summary>
    GameServer server = null!;

    public Task InitializeAsync()
    {
        server = GameServer.Start(new GameServerOptions
        {
            ProtocolFile = Path.Combine(Repository.DemoSources, ProtocolDataFile.SOURCE_PATH),
            LoginToken = TOKEN,
        });
        // Start returns a running server synchronously, so there is nothing to await; only the
        // interface asks for a task.
        return Task.CompletedTask;
    }

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already closed the
    /// clients.
    /// </summary>
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>One client: frames written with the server's own descriptions of the other direction.</summary>
    public sealed class Client : IDisposable
    {
        /// <summary>
        /// The receive time-out of 10 seconds bounds the blocking reads: a frame that never comes
        /// ends the test with an IOException instead of hanging it.
        /// </summary>
        readonly TcpClient tcp = new() { NoDelay = true, ReceiveTimeout = 10_000 };
        readonly GameServer server;

        /// <summary>
        /// With handshake set to false the connection is left open with nothing sent, so the caller
        /// decides what the server sees first.
        /// </summary>
        public Client(GameServer server, bool handshake = true)
        {
            this.server = server;
            tcp.Connect(server.EndPoint);
            if (handshake)
            {
                tcp.GetStream().Write(Encoding.ASCII.GetBytes(SmartSocket.HANDSHAKE_TEXT));
            }
        }

        public NetworkStream Stream => tcp.GetStream();

        /// <summary>
        /// Builds a frame as a 4-byte little-endian length, a 2-byte command and the body. The
        /// length counts the command and the body but not itself: a 3-byte body gives length 5 in a
        /// frame of 9 bytes. The command must have an entry in the server's Incoming descriptions.
        /// </summary>
        public void Send(int cmd, Dictionary<string, object?> values)
        {
            var writer = new ProtocolWriter();
            MessageValues.Encode(server.Incoming[cmd], values, writer);
            var frame = new byte[6 + writer.Length];
            BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)(writer.Length + 2));
            BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), (ushort)cmd);
            writer.WrittenSpan.CopyTo(frame.AsSpan(6));
            Stream.Write(frame);
        }

        /// <summary>The next frame's command and values.</summary>
        public (int Cmd, Dictionary<string, object?> Values) Receive()
        {
            byte[] head = new byte[6];
            Stream.ReadExactly(head);
            int cmd = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(4));
            // The command was already read as part of the 6-byte head, so its 2 bytes are taken
            // off the length: a length of 5 leaves a body of 3.
            byte[] body = new byte[BinaryPrimitives.ReadUInt32LittleEndian(head) - 2];
            Stream.ReadExactly(body);
            return (cmd, MessageValues.Decode(server.Outgoing[cmd], new ProtocolReader(body)));
        }

        /// <summary>
        /// Does not skip frames to find the command; the frame at the head of the stream must be
        /// the wanted one.
        /// </summary>
        public Dictionary<string, object?> Expect(int cmd)
        {
            (int got, Dictionary<string, object?> values) = Receive();
            Assert.Equal(cmd, got);
            return values;
        }

        /// <summary>True when the server has closed this connection.</summary>
        public bool Closed()
        {
            // A read of zero bytes means an orderly close, and a connection reset surfaces as an
            // IOException, which also counts as closed. Pending data makes the result false, so
            // read the expected replies before calling this.
            try
            {
                return Stream.Read(new byte[256]) == 0;
            }
            catch (IOException)
            {
                return true;
            }
        }

        /// <summary>
        /// Only for logins that should succeed, since it asserts result 0 and the echoed name.
        /// Integer fields are decoded to long, hence the 0L and the cast of the role id.
        /// </summary>
        public long Login(string account, string token = TOKEN)
        {
            Send(GameServer.LOGIN, new() { ["account"] = account, ["token"] = token });
            Dictionary<string, object?> reply = Expect(GameServer.LOGIN);
            Assert.Equal(0L, reply["result"]);
            Assert.Equal(account, reply["name"]);
            return (long)reply["role_id"]!;
        }

        public void Dispose() => tcp.Dispose();
    }

    static List<string> Names(Dictionary<string, object?> enter) =>
        ((List<Dictionary<string, object?>>)enter["units"]!).Select(u => (string)u["name"]!).ToList();

    /// <summary>
    /// Because Expect reads the next frame, the sequence also covers who is not told: the list on
    /// entering leaves out the one who enters, and b goes straight from its ENTER_MAP reply to the
    /// CHAT frame with no echo of its own move. Chat, by contrast, reaches the sender too.
    /// </summary>
    [Fact]
    public void Players_on_one_map_see_each_other_arrive_move_talk_and_leave()
    {
        using var a = new Client(server);
        using var b = new Client(server);
        long idA = a.Login("阿青");
        long idB = b.Login("Bo");
        Assert.NotEqual(idA, idB);

        a.Send(GameServer.ENTER_MAP, new() { ["map_id"] = 1001L });
        Assert.Empty(Names(a.Expect(GameServer.ENTER_MAP)));
        b.Send(GameServer.ENTER_MAP, new() { ["map_id"] = 1001L });
        Assert.Equal(["阿青"], Names(b.Expect(GameServer.ENTER_MAP)));
        // This must be read before the move is checked, as it is queued ahead of it on a's
        // connection.
        Dictionary<string, object?> arrived = a.Expect(GameServer.UNIT_ENTER);
        Assert.Equal(idB, arrived["id"]);
        Assert.Equal("Bo", arrived["name"]);

        b.Send(GameServer.MOVE, new() { ["x"] = 12L, ["y"] = -3L });
        Dictionary<string, object?> moved = a.Expect(GameServer.MOVE);
        Assert.Equal((idB, 12L, -3L), ((long)moved["id"]!, (long)moved["x"]!, (long)moved["y"]!));

        a.Send(GameServer.CHAT, new() { ["channel"] = 1L, ["text"] = "你好" });
        foreach (Client c in new[] { a, b })
        {
            Dictionary<string, object?> said = c.Expect(GameServer.CHAT);
            Assert.Equal(("阿青", "你好"), ((string)said["from"]!, (string)said["text"]!));
        }

        b.Send(GameServer.HEARTBEAT, new());
        long serverTime = (long)b.Expect(GameServer.HEARTBEAT)["server_time"]!;
        Assert.InRange(serverTime, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);

        // The socket is closed with no leave message, so UNIT_LEAVE has to come from the server
        // noticing the disconnect. The using declaration disposes b again later, which is harmless
        // for a TcpClient.
        b.Dispose();
        Assert.Equal(idB, a.Expect(GameServer.UNIT_LEAVE)["id"]);
    }

    static List<string> Members(Dictionary<string, object?> update) =>
        ((List<Dictionary<string, object?>>)update["members"]!).Select(m => (string)m["id"]!).ToList();

    [Fact]
    public void Voice_room_members_see_each_other_enter_and_leave_and_fetch_each_others_files()
    {
        using var a = new Client(server);
        using var b = new Client(server);
        a.Login("ava");
        b.Login("bo");

        a.Send(GameServer.VOICE_ENTER, new() { ["room"] = "guild-7", ["room_type"] = 1L });
        Assert.Equal(0L, a.Expect(GameServer.VOICE_ENTER)["result"]);
        Assert.Equal(["ava"], Members(a.Expect(GameServer.VOICE_MEMBERS)));
        b.Send(GameServer.VOICE_ENTER, new() { ["room"] = "guild-7", ["room_type"] = 1L });
        b.Expect(GameServer.VOICE_ENTER);
        // The newcomer gets the full list with itself first, while those already in the room get
        // an update naming just the one who joined, which Single checks below.
        Assert.Equal(["bo", "ava"], Members(b.Expect(GameServer.VOICE_MEMBERS)));
        Dictionary<string, object?> joined = a.Expect(GameServer.VOICE_MEMBERS);
        // The event is a boxed long and must be unboxed as long before narrowing; a direct cast to
        // int would throw.
        Assert.Equal((GameServer.VOICE_JOINED, "bo"), ((int)(long)joined["event"]!, Members(joined).Single()));

        // A file of three parts from one, fetched by the other in the server's parts.
        byte[] file = Enumerable.Range(0, 2 * GameServer.VOICE_PART + 100).Select(i => (byte)(i * 7)).ToArray();
        // The upload uses its own part size of 30,000 bytes, independent of VOICE_PART. The last
        // slice is cut at the end of the file, and one VOICE_PUT reply is expected for the whole
        // upload, not one per part.
        for (int at = 0; at < file.Length; at += 30_000)
        {
            a.Send(GameServer.VOICE_PUT, new() { ["file_id"] = "voice/1.silk", ["total"] = (long)file.Length, ["offset"] = (long)at, ["data"] = file[at..Math.Min(file.Length, at + 30_000)] });
        }
        Assert.Equal(0L, a.Expect(GameServer.VOICE_PUT)["result"]);
        b.Send(GameServer.VOICE_GET, new() { ["file_id"] = "voice/1.silk" });
        var fetched = new List<byte>();
        // A single VOICE_GET brings all the parts. Each offset must equal the bytes collected so
        // far, so a gap, overlap or reordering fails at once.
        while (fetched.Count < file.Length)
        {
            Dictionary<string, object?> part = b.Expect(GameServer.VOICE_GET);
            Assert.Equal((long)file.Length, part["total"]);
            Assert.Equal((long)fetched.Count, part["offset"]);
            fetched.AddRange((byte[])part["data"]!);
        }
        Assert.Equal(file, fetched);
        b.Send(GameServer.VOICE_GET, new() { ["file_id"] = "voice/none.silk" });
        Assert.Equal(0L, b.Expect(GameServer.VOICE_GET)["total"]);

        b.Send(GameServer.VOICE_EXIT, new());
        Assert.Equal("guild-7", b.Expect(GameServer.VOICE_EXIT)["room"]);
        Dictionary<string, object?> left = a.Expect(GameServer.VOICE_MEMBERS);
        Assert.Equal((GameServer.VOICE_LEFT, "bo"), ((int)(long)left["event"]!, Members(left).Single()));
        // After the exit, b's disconnect must not announce a second departure: a's next frame has
        // to be the reply to its own request. That request also shows that a can go to another
        // room without leaving the first.
        b.Dispose();
        a.Send(GameServer.VOICE_ENTER, new() { ["room"] = "guild-8", ["room_type"] = 1L });
        Assert.Equal(0L, a.Expect(GameServer.VOICE_ENTER)["result"]);
        Assert.Equal(["ava"], Members(a.Expect(GameServer.VOICE_MEMBERS)));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the request to send and the command of the
    /// expected reply. In the third row the 5 bytes at offset 5 would fit a total of 10, but no
    /// earlier part exists. The last row declares one byte too many and is refused on its first
    /// small part.
    /// </summary>
    public static TheoryData<string, Action<Client>, int> VoiceRefusals => new()
    {
        { "a room name with a space", c => c.Send(GameServer.VOICE_ENTER, new() { ["room"] = "a room", ["room_type"] = 1L }), GameServer.VOICE_ENTER },
        { "a room name leaving by ..", c => c.Send(GameServer.VOICE_ENTER, new() { ["room"] = "../x", ["room_type"] = 1L }), GameServer.VOICE_ENTER },
        { "a part that does not start the file", c => c.Send(GameServer.VOICE_PUT, new() { ["file_id"] = "f", ["total"] = 10L, ["offset"] = 5L, ["data"] = new byte[5] }), GameServer.VOICE_PUT },
        { "a part longer than the file", c => c.Send(GameServer.VOICE_PUT, new() { ["file_id"] = "f", ["total"] = 4L, ["offset"] = 0L, ["data"] = new byte[5] }), GameServer.VOICE_PUT },
        { "a file larger than a voice message", c => c.Send(GameServer.VOICE_PUT, new() { ["file_id"] = "f", ["total"] = GameServer.MAX_VOICE_FILE + 1L, ["offset"] = 0L, ["data"] = new byte[5] }), GameServer.VOICE_PUT },
    };

    [Theory]
    [MemberData(nameof(VoiceRefusals))]
    public void Bad_voice_requests_are_refused_and_keep_nothing(string what, Action<Client> send, int reply)
    {
        using var c = new Client(server);
        c.Login("carol");
        send(c);
        // The pattern needs a long equal to 1, so a missing value or another type fails too.
        Assert.True(c.Expect(reply)["result"] is 1L, what);
        Assert.Equal(0, server.VoiceFileCount);
    }

    [Theory]
    [InlineData("someone", "wrong-token", GameServer.LOGIN_BAD_TOKEN)]
    [InlineData("", TOKEN, GameServer.LOGIN_BAD_ACCOUNT)]
    [InlineData("name\nwith a line break", TOKEN, GameServer.LOGIN_BAD_ACCOUNT)]
    public void A_login_with_an_unknown_token_or_a_bad_name_is_refused_and_the_connection_closed(string account, string token, int result)
    {
        // Client.Login is not used here because it asserts success. The refusal must be read
        // before Closed, which would otherwise find the reply's bytes and return false.
        using var c = new Client(server);

        c.Send(GameServer.LOGIN, new() { ["account"] = account, ["token"] = token });

        Dictionary<string, object?> reply = c.Expect(GameServer.LOGIN);
        Assert.Equal((long)result, reply["result"]);
        Assert.Equal(0L, reply["role_id"]);
        Assert.True(c.Closed());
    }

    /// <summary>
    /// The hex rows are whole frames. The first has length 1, too short for the 2-byte command; the
    /// second has length 0xffff0000, about 4.29 billion. The third has length 5, which matches its
    /// command and 3 body bytes, so the framing holds and it is the content that must be rejected.
    /// </summary>
    [Theory]
    [InlineData("no handshake")]
    [InlineData("01000000e903")]
    [InlineData("0000ffffe903")]
    [InlineData("05000000e9030a0041")]
    public void A_bad_frame_ends_only_its_own_connection(string bad)
    {
        using var good = new Client(server);
        good.Login("good");
        good.Send(GameServer.ENTER_MAP, new() { ["map_id"] = 7L });
        good.Expect(GameServer.ENTER_MAP);

        using var broken = new Client(server, handshake: bad != "no handshake");
        if (bad == "no handshake")
        {
            broken.Stream.Write(Encoding.ASCII.GetBytes("game_server------------"));
        }
        else
        {
            // The connection first logs in and joins good's map, so that breaking it leaves
            // something to clean up that good can observe. Reading UNIT_ENTER here keeps good's
            // stream in step for the UNIT_LEAVE below.
            broken.Login("broken");
            broken.Send(GameServer.ENTER_MAP, new() { ["map_id"] = 7L });
            broken.Expect(GameServer.ENTER_MAP);
            good.Expect(GameServer.UNIT_ENTER);
            broken.Stream.Write(Convert.FromHexString(bad));
        }

        Assert.True(broken.Closed());
        // Without a handshake the broken client never reached the map, so good is told nothing and
        // its next frame is the heartbeat reply.
        if (bad != "no handshake")
        {
            good.Expect(GameServer.UNIT_LEAVE);
        }
        good.Send(GameServer.HEARTBEAT, new());
        good.Expect(GameServer.HEARTBEAT);
    }
}
