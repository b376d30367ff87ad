using Orv.Engine;

namespace Orv.Host.Ui;

/// <summary>A one-line text field of the host's panels: a click starts editing, typed characters go in, Return or
/// Escape (or a click elsewhere) ends it. While it edits, the panels' shortcut keys stay off.</summary>
internal sealed class EditField
{
    private readonly int _maxLength;

    public EditField(string text = "", int maxLength = 64)
    {
        Text = text;
        _maxLength = maxLength;
    }

    public string Text { get; set; }

    public bool Editing { get; set; }

    /// <summary>Takes this frame's typed text; true on the frame Return ends the edit.</summary>
    public bool Update()
    {
        if (!Editing)
        {
            return false;
        }

        foreach (var c in Input.inputString)
        {
            if (c == '\b')
            {
                Text = Text.Length > 0 ? Text[..^1] : Text;
            }
            else if (!char.IsControl(c) && Text.Length < _maxLength)
            {
                Text += c;
            }
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Editing = false;
        }

        if (Input.inputString.Contains('\n'))
        {
            Editing = false;
            return true;
        }

        return false;
    }

    /// <summary>Draws the field; a click on it toggles editing.</summary>
    public void Draw(Rect rect, string placeholder, GUIStyle style)
    {
        var shown = Editing ? Text + "_" : Text.Length == 0 ? placeholder : Text;

        // While typing the end shows (where the cursor is); otherwise the start.
        var room = PanelText.ButtonRoom(rect.width);
        shown = Editing ? PanelText.FitStart(shown, room, style) : PanelText.Fit(shown, room, style);
        if (GUI.Button(rect, shown, style))
        {
            Editing = !Editing;
        }
        else if (Editing && Input.GetMouseButtonDown(0) && !rect.Contains(PanelInput.Mouse))
        {
            Editing = false;
        }
    }
}
