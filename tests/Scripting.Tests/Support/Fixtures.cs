using System.Runtime.CompilerServices;

namespace Orv.Scripting.Tests.Support;

/// <summary>The fixture game assemblies, copied next to the tests by the build.</summary>
internal static class Fixtures
{
    public const string Framework = "FixtureFramework";
    public const string Game = "FixtureGame";

    private static string Folder => Path.Combine(AppContext.BaseDirectory, "fixtures");

    /// <summary>Loads one fixture assembly from its files, with or without its PDB.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Load(ScriptDomain domain, string assembly, bool withSymbols = true)
    {
        using var dll = File.OpenRead(Path.Combine(Folder, assembly + ".dll"));
        using var pdb = withSymbols ? File.OpenRead(Path.Combine(Folder, assembly + ".pdb")) : null;
        domain.LoadAssembly(dll, pdb);
    }

    /// <summary>Loads the framework and then the game, as the launcher does.</summary>
    public static void LoadGame(ScriptDomain domain, bool withSymbols = true)
    {
        Load(domain, Framework, withSymbols);
        Load(domain, Game, withSymbols);
    }

    /// <summary>A domain with the framework and the game loaded.</summary>
    public static ScriptDomain NewGameDomain(bool withSymbols = true)
    {
        var domain = new ScriptDomain();
        LoadGame(domain, withSymbols);
        return domain;
    }

    /// <summary>Reads a property of a script object by name.</summary>
    public static object? Get(object target, string property)
        => target.GetType().GetProperty(property)!.GetValue(target);

    /// <summary>Sets a property of a script object by name.</summary>
    public static void Set(object target, string property, object? value)
        => target.GetType().GetProperty(property)!.SetValue(target, value);
}
