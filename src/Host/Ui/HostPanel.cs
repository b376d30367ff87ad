/*
 * Draws the host's control column and turns its clicks and Ctrl keys into session calls. Update is
 * the input side: it rescans the games folder about every two seconds, hands typed keys to the
 * text field being edited, and otherwise reads the shortcuts. OnGUI draws from the same fields and
 * handles the buttons, so a shortcut and its button end in the same session method. The two share
 * the folder list, the selected index, the state text and the editing flag; without a current
 * session both do nothing.
 */
using System.Globalization;
using Orv.Engine;
using Orv.Host.Session;

namespace Orv.Host.Ui;

/// <summary>The host's controls panel, docked left: the app-to-game commands (buttons and keys), the status line and
/// the simulated game's requests. Everything it sends goes through <see cref="HostSession"/>, which delivers it
/// between frames.</summary>
internal sealed class HostPanel : Behaviour
{
    /// <summary>
    /// Pitch of one line of controls in pixels; a button drawn Row - 4 high is 22 pixels tall with
    /// a gap of 4 below it.
    /// </summary>
    private const float Row = 26f;

    private static readonly GUIStyle Title = PanelStyles.Title;
    private static readonly GUIStyle Heading = PanelStyles.Heading;
    private static readonly GUIStyle Text = PanelStyles.Text;
    private static readonly GUIStyle StatusText = new() { fontSize = 14, textColor = new Color(1f, 0.9f, 0.45f) };
    private static readonly GUIStyle Field = PanelStyles.Field;
    private static readonly GUIStyle Small = PanelStyles.Small;
    private static readonly GUIStyle Alert = new() { fontSize = 18, textColor = new Color(1f, 0.4f, 0.3f), alignment = GuiTextAlignment.MiddleCenter };

    // Label and request of each simulated game request button.
    private static readonly (string Label, string Request)[] GameButtons =
    [
        ("login", "login"),
        ("expire code", "expireCode"),
        ("net status", "getNetStatus"),
        ("view info", "getGameViewInfo"),
        ("game cfg", "getGameCfg"),
        ("SDK info", "getSDKInfo"),
        ("get userId", "getState userId"),
        ("vibrate", "vibrate 400"),
        ("debug on", "setDebug true"),
        ("mg log", "mgLog {\"msg\":\"hello from the game\"}"),
        ("load start", "notifyGameLoadStarted"),
        ("load done", "notifyGameLoadCompleted"),
        ("started", "notifyGameStarted {}"),
        ("destroyed", "notifyGameStateChange m2as-game-destroy-completed {}"),
    ];

    /// <summary>Game folders listed at once; the rest scroll.</summary>
    public const int GamesShown = 4;

    // Packed into as many lines as the panel's width needs.
    private static readonly string[] KeyHints =
    [
        "Ctrl+L load", "Ctrl+D destroy", "Ctrl+P pause", "Ctrl+R resume", "Ctrl+N net", "Ctrl+U code", "Ctrl+S send state",
        "F1 panels", "F3 frame times", "F11 full screen",
    ];

    private static readonly GUIStyle ButtonText = new() { fontSize = 14, alignment = GuiTextAlignment.MiddleCenter };
    private static readonly GUIStyle ListButton = new() { fontSize = 14, alignment = GuiTextAlignment.MiddleLeft };
    private static readonly GUIStyle FailText = new() { fontSize = 14, textColor = new Color(1f, 0.45f, 0.4f) };

    private IReadOnlyList<string> _games = [];
    /// <summary>
    /// Index of the top folder in view; DrawGames clamps it so the last page stays full.
    /// </summary>
    private int _gamesFirst;
    /// <summary>
    /// Starts at 0, so the first Update with a session scans at once.
    /// </summary>
    private float _nextScan;
    /// <summary>
    /// Index into _games, clamped after each scan; SelectedGame relies on it being in range
    /// whenever the list is not empty.
    /// </summary>
    private int _selected;
    /// <summary>
    /// Null until the first Update or OnGUI that finds a session; after that it holds the user's
    /// text and the setting is not read again.
    /// </summary>
    private string? _stateText;
    private bool _editing;

    /// <summary>The Multiplayer part of the controls.</summary>
    internal MultiplayerSection Multiplayer { get; } = new();

    protected override void Update()
    {
        var session = HostSession.CurrentOrNull;
        if (session == null)
        {
            return;
        }

        // Update and OnGUI both do this, so neither depends on the other having run first.
        _stateText ??= session.Settings.CustomState;
        if (Time.unscaledTime >= _nextScan)
        {
            // The folder changes rarely; scanning it every frame would cost disk work for nothing.
            _games = GameFolders.List(session.Settings.GamesFolderPath);
            // The list may have shrunk: with index 5 and three folders left the selection becomes
            // 2, and with none left it becomes 0.
            _selected = Math.Clamp(_selected, 0, Math.Max(0, _games.Count - 1));
            _nextScan = Time.unscaledTime + 2f;
        }

        // Text entry comes before the shortcuts and returns early, so typing in a field cannot
        // also trigger a command.
        if (_editing)
        {
            Edit(session);
            return;
        }

        if (Multiplayer.Editing)
        {
            Multiplayer.Update(session, SelectedGame(session));
            return;
        }

        // The third place that can hold the keyboard is the view; without a HostView component the
        // pattern fails and the shortcuts stay on.
        if (GetComponent<HostView>() is { Typing: true })
        {
            return;
        }

        // With Ctrl only: a game reads plain letters (WASD) whether or not the panels show.
        if (!Input.GetKey(KeyCode.LeftControl) && !Input.GetKey(KeyCode.RightControl))
        {
            return;
        }

        // GetKeyDown is true only on the frame of the press, so a held key sends its command once.
        // With no game folder, Ctrl+L does nothing.
        if (Input.GetKeyDown(KeyCode.L)) LoadSelected(session);
        if (Input.GetKeyDown(KeyCode.D)) session.DestroyGame();
        if (Input.GetKeyDown(KeyCode.P)) session.PauseGame();
        if (Input.GetKeyDown(KeyCode.R)) session.ResumeGame();
        if (Input.GetKeyDown(KeyCode.N)) session.ChangeNetStatus(NextNetStatus(session.NetStatus));
        if (Input.GetKeyDown(KeyCode.U)) session.UpdateLoginCode();
        if (Input.GetKeyDown(KeyCode.S)) SendState(session);
    }

    protected override void OnGUI()
    {
        var session = HostSession.CurrentOrNull;
        if (session == null)
        {
            return;
        }

        _stateText ??= session.Settings.CustomState;
        var view = GetComponent<HostView>();
        // Without a HostView the layout is worked out from the screen size alone.
        var layout = view?.Layout ?? PanelLayout.Compute(Screen.width, Screen.height, true);
        var shake = CameraShake.Offset(session.ShakeRemaining, Time.unscaledTime);
        if (layout.PanelsShown)
        {
            DrawControls(session, view, layout.Controls);
        }
        else
        {
            // With the panels hidden the field cannot be seen; an edit left open would keep Update
            // in Edit and block the shortcuts.
            _editing = false;
        }

        if (session.ShakeRemaining > 0f)
        {
            // Over the game, which is what "vibrates".
            var centre = layout.Viewport.center.x;
            // The label is 220 wide, so starting 110 left of the centre centres it; the shake
            // moves it by up to 7 pixels across and 5 down or up.
            GUI.Label(new Rect(centre - 110f + shake.x, 14f + shake.y, 220f, 30f), "~ VIBRATING ~", Alert);
        }
    }

    private void DrawControls(HostSession session, HostView? view, Rect panel)
    {
        // The fill goes first, since whatever is drawn later lands on top of it.
        GUI.DrawRect(panel, PanelStyles.PanelFill);
        GUI.DrawRect(new Rect(panel.xMax - 1f, panel.y, 1f, panel.height), PanelStyles.Edge);
        var x = panel.x + 10f;
        var w = panel.width - 20f;
        var y = panel.y + 8f;
        var room = PanelText.LabelRoom(w);
        if (view != null && GUI.Button(new Rect(x + w - 92f, y, 92f, 22f), "hide (F1)", Small))
        {
            view.TogglePanels();
        }

        GUI.Label(new Rect(x, y, w - 96f, 24f), "Orv host", Title);
        y += 28f;
        // The failure colour needs both a recorded failure and a status that still reports it, so
        // a later status message goes back to the normal colour.
        var status = session.LoadFailure != null && session.Status.EndsWith("did not load", StringComparison.Ordinal) ? FailText : StatusText;
        GUI.Label(new Rect(x, y, w, 20f), PanelText.Fit(session.Status, room, status), status);
        y += 22f;
        Line(ref y, x, w, "runtime: " + (session.RuntimeReady ? "ready" : "starting"));
        Line(ref y, x, w, "login code: " + SecretMask.Mask(session.LoginCode));
        Line(ref y, x, w, PanelText.First([$"net status: {session.NetStatus} ({NetStatusName(session.NetStatus)})", $"net status: {session.NetStatus}"], room, Text));
        var game = session.Game is { } g ? string.Create(CultureInfo.InvariantCulture, $"#{g.MgId} {g.Name}")
            : session.NoLoadSent ? "none (host demo)" : "none";
        Line(ref y, x, w, PanelText.First([$"game: {game}   debug: {(session.DebugMode ? "on" : "off")}", "game: " + game], room, Text));
        y += 8f;

        GUI.Label(new Rect(x, y, w, 18f), "Games folder", Heading);
        y += 18f;
        GUI.Label(new Rect(x, y, w, 16f), PanelText.FitStart(session.Settings.GamesFolderPath.TrimEnd('/'), room, Small), Small);
        y += 18f;

        // The list gets the rows the rest of the panel leaves, so nothing below it leaves a short window.
        var hints = PanelText.Pack(KeyHints, room, Small);
        // Height of what follows the list, in drawing order: multiplayer, the app heading with
        // three rows, the game-side heading with its buttons, then the key hints. Adding 2 before
        // dividing by 3 rounds up: 14 buttons need 5 rows. A change to the spacing below must be
        // made here too.
        var below = Multiplayer.Height(Row) + 4f + 20f + 3f * Row + 4f + 20f + Row * ((GameButtons.Length + 2) / 3) + 6f + 16f * hints.Count + 4f;
        // At least two folders show even when the panel is too short for them, and never more than
        // GamesShown.
        var rows = Math.Clamp((int)((panel.yMax - y - below) / Row), 2, GamesShown);
        y = DrawGames(session, x, y, w, rows);

        y = Multiplayer.Draw(session, SelectedGame(session), gameObject, x, y, w, Row);
        y += 4f;
        GUI.Label(new Rect(x, y, w, 18f), "App to game", Heading);
        y += 20f;
        // Three columns with two gaps of 4: a width of 260 gives 84 each, starting at 0, 88 and
        // 176 and ending at 260.
        var third = (w - 8f) / 3f;
        if (GUI.Button(new Rect(x, y, third, Row - 4f), "Destroy", ButtonText)) session.DestroyGame();
        if (GUI.Button(new Rect(x + third + 4f, y, third, Row - 4f), "Pause", ButtonText)) session.PauseGame();
        if (GUI.Button(new Rect(x + 2f * (third + 4f), y, third, Row - 4f), "Resume", ButtonText)) session.ResumeGame();
        y += Row;
        var half = (w - 4f) / 2f;
        var next = NextNetStatus(session.NetStatus);
        if (GUI.Button(new Rect(x, y, half, Row - 4f), PanelText.First([$"Net status -> {next}", $"Net -> {next}"], PanelText.ButtonRoom(half), ButtonText), ButtonText))
        {
            session.ChangeNetStatus(next);
        }

        if (GUI.Button(new Rect(x + half + 4f, y, half, Row - 4f), "Update code", ButtonText)) session.UpdateLoginCode();
        y += Row;
        // Leaves 66 for the Send button and 4 for the gap.
        var fieldWidth = w - 70f;
        // The underscore is a drawn cursor only; it never enters the text that is sent.
        var shown = _editing ? _stateText + "_" : _stateText!;
        // The field is a button whose click starts or ends editing; the typing itself is handled
        // by Edit, called from Update.
        if (GUI.Button(new Rect(x, y, fieldWidth, Row - 4f), _editing ? PanelText.FitStart(shown, PanelText.ButtonRoom(fieldWidth), Field) : PanelText.Fit(shown, PanelText.ButtonRoom(fieldWidth), Field), Field))
        {
            _editing = !_editing;
        }

        if (GUI.Button(new Rect(x + fieldWidth + 4f, y, 66f, Row - 4f), "Send", ButtonText)) SendState(session);
        y += Row + 4f;

        GUI.Label(new Rect(x, y, w, 18f), PanelText.First(["Game side (simulated requests)", "Game side (simulated)"], room, Heading), Heading);
        y += 20f;
        for (var i = 0; i < GameButtons.Length; i++)
        {
            var col = i % 3;
            var rect = new Rect(x + col * (third + 4f), y, third, Row - 4f);
            if (GUI.Button(rect, PanelText.Fit(GameButtons[i].Label, PanelText.ButtonRoom(third), Small), Small))
            {
                // The parse result is passed on without a null check, so each request text in
                // GameButtons must be one GameRequest.Parse accepts. The request is only queued
                // here; GameSimulator takes it out and invokes it in its own Update.
                session.EnqueueGameRequest(GameRequest.Parse(GameButtons[i].Request, out _)!);
            }

            // Moves down after the third column or after the last button, so a part-filled last
            // row still takes its height: with 14 buttons the fifth row holds two.
            if (col == 2 || i == GameButtons.Length - 1)
            {
                y += Row;
            }
        }

        y += 6f;
        foreach (var hint in hints)
        {
            GUI.Label(new Rect(x, y, w, 17f), hint, Small);
            y += 16f;
        }
    }

    // Up to rows folders; the wheel over the list, or its arrows, scroll the rest into view.
    private float DrawGames(HostSession session, float x, float y, float w, int rows)
    {
        if (_games.Count == 0)
        {
            GUI.Label(new Rect(x, y, w, 18f), "(no game folders yet)", Small);
            return y + 22f;
        }

        var scrolls = _games.Count > rows;
        // Room for the 24 pixel arrows and a gap of 4.
        var listWidth = scrolls ? w - 28f : w;
        var area = new Rect(x, y, w, Math.Min(rows, _games.Count) * Row);
        if (scrolls)
        {
            _gamesFirst += PanelInput.WheelRows(area, rowsPerNotch: 1);
        }

        // Clamped on every draw, because a rescan can shorten the list and a resized panel can
        // change rows. Ten folders in four rows allow a top index from 0 to 6.
        _gamesFirst = Math.Clamp(_gamesFirst, 0, Math.Max(0, _games.Count - rows));
        for (var i = _gamesFirst; i < Math.Min(_games.Count, _gamesFirst + rows); i++)
        {
            var caption = (i == _selected ? "> Load " : "Load ") + _games[i];
            if (GUI.Button(new Rect(x, y, listWidth, Row - 4f), PanelText.Fit(caption, PanelText.ButtonRoom(listWidth), ListButton), ListButton))
            {
                // Must be set before LoadSelected, which finds the folder through _selected.
                _selected = i;
                LoadSelected(session);
            }

            y += Row;
        }

        if (scrolls)
        {
            var top = area.y;
            if (GUI.Button(new Rect(x + w - 24f, top, 24f, Row - 4f), "▲", Small)) _gamesFirst--;
            // Level with the last visible row; scrolling needs more folders than rows, so that row
            // is always filled.
            if (GUI.Button(new Rect(x + w - 24f, top + (rows - 1) * Row, 24f, Row - 4f), "▼", Small)) _gamesFirst++;
            // The arrows run after the rows are drawn, so their step shows on the next draw;
            // clamping again keeps the stored index in range until then.
            _gamesFirst = Math.Clamp(_gamesFirst, 0, Math.Max(0, _games.Count - rows));
        }

        return area.yMax;
    }

    /// <summary>
    /// Draws one status line cut to the panel's width and moves y past it, so calls in sequence
    /// stack.
    /// </summary>
    private static void Line(ref float y, float x, float w, string text)
    {
        GUI.Label(new Rect(x, y, w, 18f), PanelText.Fit(text, PanelText.LabelRoom(w), Text), Text);
        y += 18f;
    }

    private void Edit(HostSession session)
    {
        foreach (var c in Input.inputString)
        {
            // Spaces are dropped as well as control characters, so typing adds no blanks to the
            // state name. The limit of 64 stops additions only; a longer text from the settings is
            // kept.
            if (!char.IsControl(c) && !char.IsWhiteSpace(c) && _stateText!.Length < 64)
            {
                _stateText += c;
            }
        }

        // The loop above skips control characters, so deleting is read from the key itself, one
        // character per press.
        if (Input.GetKeyDown(KeyCode.Backspace) && _stateText!.Length > 0)
        {
            _stateText = _stateText[..^1];
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // An empty text sends nothing, yet Return still ends the edit.
            SendState(session);
            _editing = false;
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Escape only leaves the field; what was typed stays and can still be sent with the
            // button or Ctrl+S.
            _editing = false;
        }
    }

    private void SendState(HostSession session)
    {
        if (!string.IsNullOrEmpty(_stateText))
        {
            // The payload comes from the settings; only the state name can be edited in the panel.
            session.SendAppCommand(_stateText, session.Settings.CustomStateData);
        }
    }

    private void LoadSelected(HostSession session)
    {
        if (SelectedGame(session) is { } game)
        {
            // A plain load: the game plays on its own (a multiplayer game shows its lobby).
            session.Role = null;
            session.LoadGame(game);
        }
    }

    /// <summary>
    /// Full path of the selected folder, or null when the list is empty, which LoadSelected takes
    /// as nothing to load.
    /// </summary>
    private string? SelectedGame(HostSession session) =>
        _games.Count == 0 ? null : Path.Combine(session.Settings.GamesFolderPath, _games[_selected]);

    /// <summary>
    /// Steps 0, 1, 2 and back to 0: from 2, (2 + 1) % 3 is 0.
    /// </summary>
    private static int NextNetStatus(int status) => (status + 1) % 3;

    /// <summary>
    /// Any value other than 0 or 1 reads as the local network, not just 2.
    /// </summary>
    private static string NetStatusName(int status) => status switch
    {
        0 => "not reachable",
        1 => "carrier data",
        _ => "local network",
    };
}
