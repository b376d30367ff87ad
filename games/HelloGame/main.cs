using HelloGame;
using Orv.Engine;
using Orv.OrvCPP;
using Orv.Scripting;

// The entry type's lower-case name is the launcher's contract.
#pragma warning disable CS8981

/// The game's entry type: the launcher calls Main after loading and Quit on destroy.
public static class main
{
    public static void Main(string json, ScriptDomain domain)
    {
        Debug.Log("HelloGame Main " + json);
        HelloWorld.Start(json, domain);
    }

    public static void Quit(string json)
    {
        Debug.Log("HelloGame Quit " + json);
        HelloWorld.Stop();
    }
}
