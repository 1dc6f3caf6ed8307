namespace Tallis.GMConsole;

/// <summary>What a line of the console's view is: an engine log line at its level, a typed command, or a command's reply.</summary>
public enum ConsoleEntryKind
{
    Info,
    Warning,
    Error,
    Command,
    Reply,
}
