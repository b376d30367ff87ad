using System.Globalization;
using Orv.Engine;
using Orv.Host.Session;

namespace Orv.Host.Ui;

/// <summary>The host's controls panel, docked left: the app-to-game commands (buttons and keys), the status line and
/// the simulated game's requests. Everything it sends goes through <see cref="HostSession"/>, which delivers it
/// between frames.</summary>
internal sealed class HostPanel : Behaviour
{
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
        ("state userId", "getState userId"),
        ("vibrate", "vibrate 400"),
        ("debug on", "setDebug true"),
        ("mg log", "mgLog {\"msg\":\"hello from the game\"}"),
        ("load started", "notifyGameLoadStarted"),
        ("load done", "notifyGameLoadCompleted"),
        ("started", "notifyGameStarted {}"),
        ("destroyed", "notifyGameStateChange m2as-game-destroy-completed {}"),
    ];

    private IReadOnlyList<string> _games = [];
    private float _nextScan;
    private int _selected;
    private string? _stateText;
    private bool _editing;

    protected override void Update()
    {
        var session = HostSession.CurrentOrNull;
        if (session == null)
        {
            return;
        }

        _stateText ??= session.Settings.CustomState;
        if (Time.unscaledTime >= _nextScan)
        {
            // The folder changes rarely; scanning it every frame would cost disk work for nothing.
            _games = GameFolders.List(session.Settings.GamesFolderPath);
            _selected = Math.Clamp(_selected, 0, Math.Max(0, _games.Count - 1));
            _nextScan = Time.unscaledTime + 2f;
        }

        if (_editing)
        {
            Edit(session);
            return;
        }

        if (GetComponent<HostView>() is { Typing: true })
        {
            return;
        }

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
        var layout = view?.Layout ?? PanelLayout.Compute(Screen.width, Screen.height, true);
        var shake = CameraShake.Offset(session.ShakeRemaining, Time.unscaledTime);
        if (layout.PanelsShown)
        {
            DrawControls(session, view, layout.Controls);
        }
        else
        {
            _editing = false;
        }

        if (session.ShakeRemaining > 0f)
        {
            // Over the game, which is what "vibrates".
            var centre = layout.Viewport.center.x;
            GUI.Label(new Rect(centre - 110f + shake.x, 14f + shake.y, 220f, 30f), "~ VIBRATING ~", Alert);
        }
    }

    private void DrawControls(HostSession session, HostView? view, Rect panel)
    {
        GUI.DrawRect(panel, PanelStyles.PanelFill);
        GUI.DrawRect(new Rect(panel.xMax - 1f, panel.y, 1f, panel.height), PanelStyles.Edge);
        var x = panel.x + 10f;
        var w = panel.width - 20f;
        var y = panel.y + 8f;
        if (view != null && GUI.Button(new Rect(x + w - 92f, y, 92f, 22f), "hide (F1)", Small))
        {
            view.TogglePanels();
        }

        GUI.Label(new Rect(x, y, w, 24f), "Orv host", Title);
        y += 28f;
        GUI.Label(new Rect(x, y, w, 20f), session.Status, StatusText);
        y += 22f;
        GUI.Label(new Rect(x, y, w, 18f), "runtime: " + (session.RuntimeReady ? "ready" : "starting"), Text);
        y += 18f;
        GUI.Label(new Rect(x, y, w, 18f), "login code: " + SecretMask.Mask(session.LoginCode), Text);
        y += 18f;
        GUI.Label(new Rect(x, y, w, 18f), $"net status: {session.NetStatus} ({NetStatusName(session.NetStatus)})", Text);
        y += 18f;
        var game = session.Game is { } g ? string.Create(CultureInfo.InvariantCulture, $"#{g.MgId} {g.Name}") : "none";
        GUI.Label(new Rect(x, y, w, 18f), $"game: {game}   debug: {(session.DebugMode ? "on" : "off")}", Text);
        y += 26f;

        GUI.Label(new Rect(x, y, w, 18f), "Games folder: " + Path.GetFileName(session.Settings.GamesFolderPath), Heading);
        y += 20f;
        if (_games.Count == 0)
        {
            GUI.Label(new Rect(x, y, w, 18f), "(no game folders yet)", Small);
            y += 22f;
        }

        for (var i = 0; i < Math.Min(_games.Count, 4); i++)
        {
            if (GUI.Button(new Rect(x, y, w, Row - 4f), (i == _selected ? "> Load " : "Load ") + _games[i]))
            {
                _selected = i;
                LoadSelected(session);
            }

            y += Row;
        }

        y += 4f;
        GUI.Label(new Rect(x, y, w, 18f), "App to game", Heading);
        y += 20f;
        var third = (w - 8f) / 3f;
        if (GUI.Button(new Rect(x, y, third, Row - 4f), "Destroy")) session.DestroyGame();
        if (GUI.Button(new Rect(x + third + 4f, y, third, Row - 4f), "Pause")) session.PauseGame();
        if (GUI.Button(new Rect(x + 2f * (third + 4f), y, third, Row - 4f), "Resume")) session.ResumeGame();
        y += Row;
        var half = (w - 4f) / 2f;
        var next = NextNetStatus(session.NetStatus);
        if (GUI.Button(new Rect(x, y, half, Row - 4f), $"Net status -> {next}")) session.ChangeNetStatus(next);
        if (GUI.Button(new Rect(x + half + 4f, y, half, Row - 4f), "Update code")) session.UpdateLoginCode();
        y += Row;
        var fieldWidth = w - 70f;
        var shown = _editing ? _stateText + "_" : _stateText!;
        if (GUI.Button(new Rect(x, y, fieldWidth, Row - 4f), shown, Field))
        {
            _editing = !_editing;
        }

        if (GUI.Button(new Rect(x + fieldWidth + 4f, y, 66f, Row - 4f), "Send")) SendState(session);
        y += Row + 4f;

        GUI.Label(new Rect(x, y, w, 18f), "Game side (simulated requests)", Heading);
        y += 20f;
        for (var i = 0; i < GameButtons.Length; i++)
        {
            var col = i % 3;
            var rect = new Rect(x + col * (third + 4f), y, third, Row - 4f);
            if (GUI.Button(rect, GameButtons[i].Label, Small))
            {
                session.EnqueueGameRequest(GameRequest.Parse(GameButtons[i].Request, out _)!);
            }

            if (col == 2 || i == GameButtons.Length - 1)
            {
                y += Row;
            }
        }

        y += 6f;
        GUI.Label(new Rect(x, y, w, 18f), "keys: L load  D destroy  P pause  R resume", Small);
        y += 17f;
        GUI.Label(new Rect(x, y, w, 18f), "N net status  U update code  S send state", Small);
        y += 17f;
        GUI.Label(new Rect(x, y, w, 18f), "F1 panels  F3 frame times  F11 full screen", Small);
    }

    private void Edit(HostSession session)
    {
        foreach (var c in Input.inputString)
        {
            if (!char.IsControl(c) && !char.IsWhiteSpace(c) && _stateText!.Length < 64)
            {
                _stateText += c;
            }
        }

        if (Input.GetKeyDown(KeyCode.Backspace) && _stateText!.Length > 0)
        {
            _stateText = _stateText[..^1];
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            SendState(session);
            _editing = false;
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            _editing = false;
        }
    }

    private void SendState(HostSession session)
    {
        if (!string.IsNullOrEmpty(_stateText))
        {
            session.SendAppCommand(_stateText, session.Settings.CustomStateData);
        }
    }

    private void LoadSelected(HostSession session)
    {
        if (_games.Count == 0)
        {
            return;
        }

        session.LoadGame(Path.Combine(session.Settings.GamesFolderPath, _games[_selected]));
    }

    private static int NextNetStatus(int status) => (status + 1) % 3;

    private static string NetStatusName(int status) => status switch
    {
        0 => "not reachable",
        1 => "carrier data",
        _ => "local network",
    };
}
