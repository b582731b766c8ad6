/*
 * Checks both directions of the native bridge of a World. Inbound, messages are posted to an
 * object by name, wait for the next host step and reach a Receiver component there, which records
 * the text, thread and frame. Outbound, calls through World.Native are answered by a scripted host
 * that also keeps a list of them.
 */
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Native;

namespace QuillMoor.Engine.Tests;

public sealed class NativeMessageTests : IDisposable
{
    readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    sealed class Receiver : Component, INativeMessageReceiver
    {
        public readonly List<string> received = new();
        public int threadId;
        public long frame = -1;

        /// <summary>
        /// Explode throws before anything is recorded, so it leaves no trace in the list. Unknown
        /// is recorded first and then refused by returning false.
        /// </summary>
        public bool OnNativeMessage(string method, string payload)
        {
            if (method == "Explode")
            {
                throw new InvalidOperationException("bad payload");
            }
            received.Add(method + ":" + payload);
            threadId = Environment.CurrentManagedThreadId;
            frame = World!.Time.FrameCount;
            return method != "Unknown";
        }
    }

    [Fact]
    public void A_message_posted_from_another_thread_reaches_the_named_object_in_the_next_frame()
    {
        Receiver r = t.World.CreateObject("SdkGameObject").AddComponent<Receiver>();
        t.Host.Step();

        var sender = new Thread(() => t.World.PostNativeMessage("SdkGameObject", "OnLogin", "{\"uid\":\"42\"}"));
        sender.Start();
        // Joining first makes sure the message has been posted, so the empty list proves that
        // posting alone delivers nothing.
        sender.Join();
        Assert.Empty(r.received);

        t.Host.Step();

        Assert.Equal(new[] { "OnLogin:{\"uid\":\"42\"}" }, r.received);
        Assert.Equal(Environment.CurrentManagedThreadId, r.threadId);
        // One step ran before the post, so the step that delivers is frame 2.
        Assert.Equal(2, r.frame);
    }

    [Fact]
    public void Messages_keep_their_order_and_failures_are_logged_not_raised()
    {
        using var capture = LogCapture.OnThisThread();
        Receiver r = t.World.CreateObject("Proxy").AddComponent<Receiver>();
        t.World.PostNativeMessage("Proxy", "A", "1");
        t.World.PostNativeMessage("Nobody", "A", "x");
        t.World.PostNativeMessage("Proxy", "Explode", "");
        t.World.PostNativeMessage("Proxy", "Unknown", "");
        // A null payload and an empty one both leave nothing after the colon in the recorded text,
        // hence "B:" below.
        t.World.PostNativeMessage("Proxy", "B", null!);

        t.Host.Step();

        // The messages after the missing object and after the exception still arrive, in posting
        // order.
        Assert.Equal(new[] { "A:1", "Unknown:", "B:" }, r.received);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.WARN && l.Text.Contains("\"Nobody\"", StringComparison.Ordinal));
        Assert.Contains(capture.Errors, e => e.Contains("Proxy.Explode failed: bad payload", StringComparison.Ordinal));
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.WARN && l.Text.Contains("Proxy.Unknown", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scripted_native_host_answers_from_its_script_and_records_every_call()
    {
        // An activity call is looked up by its bare method name, an instance call by class name,
        // dot and method name.
        var native = new ScriptedNativeHost()
            .On("GetNetworkType", "WIFI")
            .On("com.game.Sdk.login", args => "ok:" + args[0]);
        t.World.Native = native;

        Assert.Equal("WIFI", t.World.Native.CallActivity("GetNetworkType"));
        Assert.Equal("ok:guest", t.World.Native.CallInstance("com.game.Sdk", "login", "guest"));
        Assert.Null(t.World.Native.CallStatic("com.game.Other", "ping", 1, true));

        // Assert.Collection wants exactly three calls in this order, so the unscripted ping, which
        // was answered with null, must be recorded too.
        Assert.Collection(native.Calls,
            c => Assert.Equal((null, "GetNetworkType", 0), (c.ClassName, c.Method, c.Args.Length)),
            c => Assert.Equal(("com.game.Sdk", "login", "guest"), (c.ClassName, c.Method, (string?)c.Args[0])),
            c => Assert.Equal(new object?[] { 1, true }, c.Args));
    }
}
