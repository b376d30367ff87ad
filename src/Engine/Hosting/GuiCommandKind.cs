namespace Orv.Engine.Hosting;

/// <summary>What a <see cref="GuiCommand"/> draws.</summary>
public enum GuiCommandKind
{
    /// <summary>A filled rectangle without text (<see cref="GUI.DrawRect"/>).</summary>
    Rect,

    /// <summary>A panel with an optional caption.</summary>
    Box,

    /// <summary>Text only.</summary>
    Label,

    /// <summary>A clickable panel with a caption.</summary>
    Button,
}
