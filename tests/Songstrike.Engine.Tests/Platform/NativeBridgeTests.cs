/*
 * Checks the bridge between game code and native classes in both directions. Calls go out by class
 * and method name to a registered object, and only methods marked with NativeMethod can be
 * reached. Messages come back by object name, from whatever thread, and are held until the host
 * steps its next frame. EchoClass records the calls it gets, and MessageReceiver records each text
 * with the thread that delivered it.
 */
namespace Songstrike.Engine.Tests.Platform;

public sealed class NativeBridgeTests
{
    private const string ClassName = "com.example.Native";

    [Fact]
    public void Marked_methods_are_called_by_name_with_their_arguments_and_answer()
    {
        (Host host, _) = TestHost.Create();
        var native = new EchoClass();
        NativeBridge.For(host).Register(ClassName, native);

        NativeClass handle = NativeBridge.For(host).FindClass(ClassName);
        int answer = handle.CallStatic<int>("Length", "abcd");
        handle.CallStatic("Remember", "x");

        Assert.Equal(4, answer);
        Assert.Equal(["Length abcd", "Remember x"], native.Calls);
    }

    /// <summary>
    /// The rows are an existing method without the mark, a name that does not exist, an int where a
    /// string is taken, and one argument too many. All four must give the same kind of error.
    /// </summary>
    [Theory]
    [InlineData("Hidden", new object[] { })]
    [InlineData("Missing", new object[] { })]
    [InlineData("Length", new object[] { 12 })]
    [InlineData("Length", new object[] { "a", "b" })]
    public void Unmarked_missing_or_mistyped_calls_raise_a_bridge_error(string method, object[] args)
    {
        (Host host, _) = TestHost.Create();
        var native = new EchoClass();
        NativeBridge.For(host).Register(ClassName, native);

        var error = Assert.Throws<NativeBridgeException>(() => NativeBridge.For(host).FindClass(ClassName).CallStatic(method, args));

        Assert.StartsWith("NoSuchMethodError: " + ClassName + "." + method, error.Message);
        // An empty list shows that the call was refused before any method body ran.
        Assert.Empty(native.Calls);
    }

    [Fact]
    public void An_unknown_class_and_a_failing_native_method_raise_bridge_errors()
    {
        (Host host, _) = TestHost.Create();
        NativeBridge.For(host).Register(ClassName, new EchoClass());

        Assert.Throws<NativeBridgeException>(() => NativeBridge.For(host).FindClass("com.example.Other"));
        var failed = Assert.Throws<NativeBridgeException>(() => NativeBridge.For(host).FindClass(ClassName).CallStatic("Fail"));
        // The method's own exception is kept as the inner one, so callers catch a single type and
        // can still see the cause.
        Assert.IsType<InvalidOperationException>(failed.InnerException);
    }

    [Fact]
    public void A_message_sent_from_another_thread_reaches_the_named_object_on_the_main_thread_at_the_next_frame()
    {
        (Host host, _) = TestHost.Create();
        NativeBridge bridge = NativeBridge.For(host);
        bridge.Register(ClassName, new EchoClass());
        var receiver = host.CreateObject("Receiver").AddComponent<MessageReceiver>();
        // One frame passes first, so the receiver is already part of the running host when the
        // message is sent.
        host.Step(TestHost.Frame);

        var native = new Thread(() => bridge.SendMessage("Receiver", "OnNative", "hello"));
        native.Start();
        // Once Join returns, SendMessage has finished. The empty list on the next line therefore
        // proves that the message is waiting for a frame, not that the thread was slow.
        native.Join();
        Assert.Empty(receiver.Received);
        host.Step(TestHost.Frame);

        // Step runs on the test's own thread, so the recorded id must be this one. Direct delivery
        // would have recorded the id of the sending thread.
        Assert.Equal([("hello", Environment.CurrentManagedThreadId)], receiver.Received);
    }

    [Fact]
    public void A_message_for_an_object_that_is_not_there_is_dropped_with_a_warning()
    {
        (Host host, LogCapture log) = TestHost.Create();
        NativeBridge bridge = NativeBridge.For(host);
        bridge.Register(ClassName, new EchoClass());

        bridge.SendMessage("Nobody", "OnNative", "hello");
        // The name is looked up when the frame delivers the message, so the warning is checked
        // only after this step.
        host.Step(TestHost.Frame);

        Assert.Contains("NativeBridge: no object named 'Nobody' to take OnNative; message dropped", log.At(LogLevel.Warning).Select(l => l.Text));
    }

    private sealed class EchoClass
    {
        public List<string> Calls { get; } = [];

        [NativeMethod]
        public int Length(string text)
        {
            Calls.Add("Length " + text);
            return text.Length;
        }

        [NativeMethod]
        public void Remember(string text) => Calls.Add("Remember " + text);

        [NativeMethod]
        public void Fail() => throw new InvalidOperationException("native failure");

        /// <summary>
        /// Public but left without the attribute, to show that visibility alone does not expose a
        /// method to the bridge.
        /// </summary>
        public void Hidden() => Calls.Add("Hidden");
    }

    private sealed class MessageReceiver : Component
    {
        public List<(string Text, int Thread)> Received { get; } = [];

        public void OnNative(string text) => Received.Add((text, Environment.CurrentManagedThreadId));
    }
}
