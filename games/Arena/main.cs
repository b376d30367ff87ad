using Arena;
using Orv.Scripting;

// The entry type's lower-case name is the launcher's contract.
#pragma warning disable CS8981

/// Arena's entry type: the launcher calls Main after loading and Quit on destroy.
public static class main
{
    public static void Main(string json, ScriptDomain domain) => ArenaGame.Start(json, domain);

    public static void Quit(string json) => ArenaGame.Stop();
}
