using Songstrike.Engine;

namespace Tallis.GMConsole;

/// <summary>The test object's component that <see cref="GlobalCallFunc"/> inspects and sends messages to.</summary>
public sealed class TestFunction : Component
{
    public void Test1() => Log.Info("TestFunction: test1");

    public void Test2(string text) => Log.Info("TestFunction: test2:" + text);
}
