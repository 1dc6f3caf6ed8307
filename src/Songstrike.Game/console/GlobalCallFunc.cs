using System.ComponentModel;
using System.Reflection;
using System.Text.Json;
using Solvane.Utils;
using Songstrike.Engine;

namespace Tallis.GMConsole;

/// <summary>
/// A developer's test of reflection and message sending: it lists the operations of the test component set in
/// the scene, and sends messages to the test component's object.
/// </summary>
public sealed class GlobalCallFunc : SingletonMono<GlobalCallFunc>
{
    /// <summary>The test component, set in the scene.</summary>
    public TestFunction? testFunc;

    /// <summary>
    /// Logs, as errors so they stand out, how many public operations the test component's class declares, then
    /// for each its name and parameter count as a JSON string, and each parameter's type name and description.
    /// </summary>
    public void Test1()
    {
        if (!testFunc.IsAlive())
        {
            Log.Warning("GlobalCallFunc: no test component is set");
            return;
        }

        MethodInfo[] methods = testFunc.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly);
        Log.Error(methods.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (MethodInfo method in methods)
        {
            ParameterInfo[] parameters = method.GetParameters();
            Log.Error(JsonSerializer.Serialize(method.Name + "," + parameters.Length));
            foreach (ParameterInfo parameter in parameters)
            {
                string description = parameter.GetCustomAttribute<DescriptionAttribute>()?.Description ?? parameter.Name ?? "";
                Log.Error(parameter.ParameterType.Name + " " + description);
            }
        }
    }

    public void Test2()
    {
        if (testFunc.IsAlive())
        {
            testFunc.GameObject.SendMessage("Test1");
        }
    }

    public void Test3()
    {
        if (testFunc.IsAlive())
        {
            testFunc.GameObject.SendMessage("Test2", "abcd");
        }
    }
}
