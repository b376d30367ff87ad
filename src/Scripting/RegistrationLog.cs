/*
 * Keeps registrations in call order, repeats included, until the domain clears them on dispose.
 */
namespace Orv.Scripting;

/// <summary>The ordered log that a domain's registries share.</summary>
internal sealed class RegistrationLog
{
    private readonly List<ScriptRegistration> _entries = [];

    /// <summary>
    /// Wraps the list without copying, so later Add and Clear calls show through Entries.
    /// </summary>
    public RegistrationLog() => Entries = _entries.AsReadOnly();

    public IReadOnlyList<ScriptRegistration> Entries { get; }

    public void Add(ScriptRegistration entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();
}
