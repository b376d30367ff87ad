using System.Globalization;

namespace Orv.Host.Modes;

/// <summary>Reads the arguments of one verb: a game first, then options with values; every mistake becomes one
/// line in <see cref="Error"/> (the first wins).</summary>
internal sealed class ModeArguments
{
    private readonly IReadOnlyList<string> _args;
    private readonly string _verb;
    private int _next;

    public ModeArguments(string verb, IReadOnlyList<string> args)
    {
        _verb = verb;
        _args = args;
    }

    /// <summary>The first mistake found, or none.</summary>
    public string? Error { get; private set; }

    /// <summary>Whether --help or -h was given anywhere.</summary>
    public bool Help => _args.Contains("--help") || _args.Contains("-h");

    /// <summary>The game name or directory, which must come first.</summary>
    public string? Game()
    {
        if (_args.Count == 0 || _args[0].StartsWith('-'))
        {
            Fail($"{_verb} needs GAME first (a name in the games folder, or a game directory)");
            return null;
        }

        _next = 1;
        return _args[0];
    }

    /// <summary>The next option, or none at the end.</summary>
    public string? NextOption()
    {
        if (Error != null || _next >= _args.Count)
        {
            return null;
        }

        var arg = _args[_next++];
        if (!arg.StartsWith('-'))
        {
            Fail($"unexpected argument '{arg}'");
            return null;
        }

        return arg;
    }

    /// <summary>The value of <paramref name="option"/>.</summary>
    public string Text(string option, string what)
    {
        if (_next < _args.Count && !_args[_next].StartsWith("--", StringComparison.Ordinal) && _args[_next].Length > 0)
        {
            return _args[_next++];
        }

        Fail($"{option} needs {what}");
        return string.Empty;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public int Number(string option, int min, int max)
    {
        var text = Text(option, $"a whole number from {min} to {max}");
        if (Error == null && (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max))
        {
            Fail($"{option} needs a whole number from {min} to {max}, not '{text}'");
        }

        return Error == null ? int.Parse(text, CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>One of <paramref name="choices"/>.</summary>
    public string Choice(string option, params string[] choices)
    {
        var text = Text(option, string.Join(" or ", choices));
        if (Error == null && !choices.Contains(text))
        {
            Fail($"{option} needs {string.Join(" or ", choices)}, not '{text}'");
        }

        return text;
    }

    /// <summary>Records an unknown option.</summary>
    public void Unknown(string option) => Fail($"{option} is not an option of '{_verb}'");

    public void Fail(string error) => Error ??= error;
}
