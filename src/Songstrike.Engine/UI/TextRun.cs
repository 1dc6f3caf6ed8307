namespace Songstrike.Engine;

/// <summary>A stretch of text in one style, as rich-text tags split it. A null colour means the text's own colour.</summary>
public readonly record struct TextRun(string Text, FontStyle Style, float FontSize, Color? Color);
