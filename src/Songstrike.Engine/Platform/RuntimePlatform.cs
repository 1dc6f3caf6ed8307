/*
 * Lists platform names; their numeric values follow declaration order, starting from zero.
 */
namespace Songstrike.Engine;

public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
}
