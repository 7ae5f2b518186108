namespace Bivu.Engine.UI;

/// <summary>One laid-out line of a text: its characters and where it starts, in canvas units from the text rectangle's top-left corner (y down).</summary>
public readonly record struct TextLine(string Content, float X, float Y, float Width);
