using System.Runtime.CompilerServices;

namespace Songstrike.Engine;

/// <summary>
/// The bridge between the game and native code, one per host. Native classes are registered under their
/// full names (a platform stand-in registers itself at launch); the game reaches their static methods through
/// <see cref="FindClass"/>. Native code talks back with <see cref="SendMessage"/>: a text for an operation of
/// the scene object of a given name, delivered on the main thread at the next frame whichever thread sent it.
/// </summary>
public sealed class NativeBridge
{
    private static readonly ConditionalWeakTable<Host, NativeBridge> All = new();

    private readonly Dictionary<string, object> classes = new(StringComparer.Ordinal);
    private readonly PlatformDispatcher dispatcher;

    private NativeBridge(Host host)
    {
        Host = host;
        dispatcher = PlatformDispatcher.For(host);
    }

    public Host Host { get; }

    /// <summary>The names of the registered native classes.</summary>
    public IReadOnlyCollection<string> ClassNames => classes.Keys;

    /// <summary>The bridge of <paramref name="host"/>, made on first use (on the main thread).</summary>
    public static NativeBridge For(Host host) => All.GetValue(host, static h => new NativeBridge(h));

    /// <summary>
    /// Registers <paramref name="implementation"/> as the native class <paramref name="className"/>; its public
    /// methods marked <see cref="NativeMethodAttribute"/> are the class's static methods. A later registration
    /// under the same name replaces the earlier one.
    /// </summary>
    public void Register(string className, object implementation)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ArgumentNullException.ThrowIfNull(implementation);
        classes[className] = implementation;
        dispatcher.EnsureRunner();
    }

    public bool IsRegistered(string className) => classes.ContainsKey(className);

    /// <summary>A handle to the native class; throws <see cref="NativeBridgeException"/> when there is no such class.</summary>
    public NativeClass FindClass(string className)
    {
        if (className is null || !classes.TryGetValue(className, out object? target))
        {
            throw new NativeBridgeException("ClassNotFoundException: " + className);
        }

        dispatcher.EnsureRunner();
        return new NativeClass(className, target);
    }

    /// <summary>
    /// Delivers <paramref name="message"/> to the operation <paramref name="method"/> of the shown scene object
    /// named <paramref name="objectName"/>, on the main thread at the next frame. Safe from any thread. When no
    /// such object is there at delivery, the message is dropped with a warning, as a phone's engine does.
    /// </summary>
    public void SendMessage(string objectName, string method, string message)
    {
        dispatcher.Post(() =>
        {
            GameObject? receiver = Host.FindObject(objectName);
            if (receiver is null)
            {
                Host.Log.Warning($"NativeBridge: no object named '{objectName}' to take {method}; message dropped");
                return;
            }

            if (receiver.SendMessage(method, message) == 0)
            {
                Host.Log.Warning($"NativeBridge: '{objectName}' has no operation {method}; message dropped");
            }
        });
    }
}
