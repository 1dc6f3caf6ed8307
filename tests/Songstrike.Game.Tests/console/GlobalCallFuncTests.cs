/*
 * Checks the three operations of a GlobalCallFunc through the log lines they leave. World builds a
 * new host for each test, with the component and its TestFunction on two separate objects joined
 * through testFunc. The tests call the operations directly, without stepping the host, so the
 * lines must be written during the calls themselves.
 */
using Songstrike.Engine;
using Tallis.GMConsole;

namespace Songstrike.Game.Tests.Console;

public sealed class GlobalCallFuncTests
{
    private static (GlobalCallFunc Func, LogCapture Log) World()
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        GlobalCallFunc func = host.CreateObject("Global").AddComponent<GlobalCallFunc>();
        func.testFunc = host.CreateObject("Test").AddComponent<TestFunction>();
        return (func, log);
    }

    [Fact]
    public void Test1_lists_the_test_components_operations_as_error_lines()
    {
        (GlobalCallFunc func, LogCapture log) = World();

        func.Test1();

        Assert.Equal(["2", "\"Test1,0\"", "\"Test2,1\"", "String text"], log.At(LogLevel.Error).Select(l => l.Text));
    }

    [Fact]
    public void Test2_and_Test3_send_the_test_messages_to_the_test_object()
    {
        (GlobalCallFunc func, LogCapture log) = World();

        func.Test2();
        func.Test3();

        Assert.Equal(["TestFunction: test1", "TestFunction: test2:abcd"], log.At(LogLevel.Information).Select(l => l.Text));
    }

    [Fact]
    public void Without_a_test_component_nothing_is_sent_and_the_listing_says_why()
    {
        (GlobalCallFunc func, LogCapture log) = World();
        func.testFunc = null;

        func.Test1();
        func.Test2();
        func.Test3();

        // The whole log is compared, not one level, so a line at any level from Test2 or Test3
        // would fail here.
        Assert.Equal(["GlobalCallFunc: no test component is set"], log.Texts);
    }
}
