namespace Tallis.GMConsole;

/// <summary>One line of the console's view: its kind, its text as written, and the form the view shows.</summary>
public sealed record ConsoleEntry(ConsoleEntryKind Kind, string Text, string Shown);
