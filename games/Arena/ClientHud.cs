/*
 * Shows ArenaGame's shared state on the client scene and hands the scene's joystick back to it.
 * The constructor looks the text objects up once by name and hooks Refresh to the adapter's
 * update, so the scene must already hold them. Refresh copies the status and bump texts on each
 * update. PlayerInput reads the joystick through ArenaGame until the destroy callback clears it.
 */
using Orv.Engine;
using Server;

namespace Arena;

/// The client scene's screen: the scoreboard (a row per player in the player's colour, Latin and Chinese names in
/// the dynamic font), the status line, the bump notice, and the stick the local player steers with.
public sealed class ClientHud
{
    private const float BumpShown = 0.8f;

    private readonly Text?[] rows = new Text?[8];
    private readonly Text? status;
    private readonly Text? bump;
    private readonly Text? title;
    /// <summary>
    /// Differs from an empty score string, so the first Refresh draws the title and blanks the rows
    /// even with no players.
    /// </summary>
    private string shownLines = "\0";

    public ClientHud(GameObject owner, NormalBehaviorAdapter adapter)
    {
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = Take("Row " + i);
        }

        status = Take("Status");
        bump = Take("Bump");
        title = Take("Title");
        ArenaGame.Joystick = GameObject.Find("Joystick")?.GetComponent<MobileInputController>();
        adapter.updateAction += Refresh;
        adapter.onDestroyAction += () => ArenaGame.Joystick = null;
    }

    private static Text? Take(string name)
    {
        var text = GameObject.Find(name)?.GetComponent<Text>();
        if (text)
        {
            text!.font = ArenaGame.TextFont;
        }

        return text;
    }

    private void Refresh()
    {
        if (status)
        {
            status!.text = ArenaGame.Status;
        }

        if (bump)
        {
            bump!.text = Time.time - ArenaGame.BumpTime < BumpShown ? ArenaGame.BumpText : "";
        }

        if (ArenaGame.ScoreLines == shownLines)
        {
            return;
        }

        shownLines = ArenaGame.ScoreLines;
        var lines = shownLines.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (title)
        {
            title!.text = "Arena scores (" + lines.Length + (lines.Length == 1 ? " player)" : " players)");
        }

        for (var i = 0; i < rows.Length; i++)
        {
            if (!rows[i])
            {
                continue;
            }

            // A row past the last line gets no fields and is blanked, as is one whose line lacks
            // three tab-separated fields or an integer slot.
            var fields = i < lines.Length ? lines[i].Split('\t') : [];
            if (fields.Length == 3 && int.TryParse(fields[0], out var slot))
            {
                rows[i]!.text = fields[1] + "  " + fields[2];
                // Adding the length before the second remainder keeps a negative slot in range:
                // with 8 colours, slot -1 gives index 7 and slot 9 gives 1.
                rows[i]!.color = ArenaRules.Colours[((slot % ArenaRules.Colours.Length) + ArenaRules.Colours.Length) % ArenaRules.Colours.Length];
            }
            else
            {
                rows[i]!.text = "";
            }
        }
    }
}
