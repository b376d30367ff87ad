using Orv.Engine;

namespace Server;

/// <summary>The numbers both sides of Arena agree on.</summary>
public static class ArenaRules
{
    /// <summary>The player template's asset id.</summary>
    public const string PlayerAssetId = "arena-player";

    /// <summary>The pickup template's asset id.</summary>
    public const string PickupAssetId = "arena-pickup";

    /// <summary>The server scene; clients load "Arena_Client" beside it.</summary>
    public const string ServerScene = "Arena_Server";

    /// <summary>Half the floor's side, inside the walls.</summary>
    public const float HalfSize = 9f;

    /// <summary>A body's radius.</summary>
    public const float BodyRadius = 0.5f;

    /// <summary>Units per second at full stick.</summary>
    public const float Speed = 5f;

    /// <summary>Pickups on the floor at once.</summary>
    public const int Pickups = 4;

    /// <summary>The command a player's input goes up as: (x, z) of the stick, each in [-1, 1].</summary>
    public const string MoveCommand = "System.Void Server.PlayerLogic::CmdMove(System.Single,System.Single)";

    /// <summary>Where the player in <paramref name="slot"/> comes in: round a circle of 5 units, the first two left and
    /// right of the middle block.</summary>
    public static Vector3 SpawnPoint(int slot)
    {
        var (x, z) = Spawns[((slot % Spawns.Length) + Spawns.Length) % Spawns.Length];
        return new Vector3(x, BodyRadius, z);
    }

    private static readonly (float X, float Z)[] Spawns =
        [(-5f, 0f), (5f, 0f), (0f, 5f), (0f, -5f), (-3.5f, 3.5f), (3.5f, -3.5f), (3.5f, 3.5f), (-3.5f, -3.5f)];

    /// <summary>The log line a side writes once a body has kept still: the net id, the name and the position the
    /// server sent, each coordinate also as its float's bits, so sides can be compared bit for bit.</summary>
    public static string RestLine(uint netId, string name, Vector3 at) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Arena rest net={netId} name={name} at={at.x:F3},{at.y:F3},{at.z:F3} bits={Bits(at.x)},{Bits(at.y)},{Bits(at.z)}");

    /// <summary>A scoreboard's lines as one log text: "name=score" by rank, comma separated.</summary>
    public static string ScoreSummary(string? lines) =>
        string.Join(", ", (lines ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('\t')).Where(f => f.Length == 3).Select(f => f[1] + "=" + f[2]));

    private static string Bits(float value) => BitConverter.SingleToInt32Bits(value).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Body colours by slot; a player keeps its slot while it plays.</summary>
    public static readonly Color[] Colours =
    [
        new(0.95f, 0.3f, 0.25f, 1f),
        new(0.25f, 0.6f, 0.95f, 1f),
        new(0.3f, 0.85f, 0.35f, 1f),
        new(0.95f, 0.8f, 0.2f, 1f),
        new(0.75f, 0.4f, 0.95f, 1f),
        new(0.2f, 0.9f, 0.85f, 1f),
        new(0.95f, 0.55f, 0.15f, 1f),
        new(0.95f, 0.45f, 0.7f, 1f),
    ];

    /// <summary>Player names, Latin and Chinese; a player's is picked from its id.</summary>
    public static readonly string[] Names =
    [
        "Ada", "李雷", "Björn", "韩梅梅", "Chloé", "王芳", "Mateo", "小明", "Zoë", "张伟", "Émile", "刘洋",
    ];
}
