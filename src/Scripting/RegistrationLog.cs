namespace Orv.Scripting;

/// <summary>The ordered log that a domain's registries share.</summary>
internal sealed class RegistrationLog
{
    private readonly List<ScriptRegistration> _entries = [];

    public IReadOnlyList<ScriptRegistration> Entries => _entries;

    public void Add(ScriptRegistration entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();
}
