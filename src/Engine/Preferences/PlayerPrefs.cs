namespace Orv.Engine;

/// <summary>Persistent string, int and float preferences in one JSON file.</summary>
public static class PlayerPrefs
{
    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue = "") => throw new NotImplementedException();

    /// <summary>Stores a string.</summary>
    public static void SetString(string key, string value) => throw new NotImplementedException();

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0) => throw new NotImplementedException();

    /// <summary>Stores an int.</summary>
    public static void SetInt(string key, int value) => throw new NotImplementedException();

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => throw new NotImplementedException();

    /// <summary>Stores a float.</summary>
    public static void SetFloat(string key, float value) => throw new NotImplementedException();

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => throw new NotImplementedException();

    /// <summary>Removes the value under <paramref name="key"/>.</summary>
    public static void DeleteKey(string key) => throw new NotImplementedException();

    /// <summary>Removes every value.</summary>
    public static void DeleteAll() => throw new NotImplementedException();

    /// <summary>Writes the values to the file.</summary>
    public static void Save() => throw new NotImplementedException();

    /// <summary>Uses another file; reloads.</summary>
    public static void UseFile(string path) => throw new NotImplementedException();

    internal static void SaveIfLoaded()
    {
    }

    internal static void ResetForTests()
    {
    }
}
