namespace Quarrix.Runtime;

/// <summary>An input script line that cannot be read; the message names the line.</summary>
public sealed class InputScriptException(int line, string problem) : Exception($"line {line}: {problem}")
{
    /// <summary>The line, counted from 1.</summary>
    public int Line { get; } = line;

    /// <summary>What is wrong with it, without the line number.</summary>
    public string Problem { get; } = problem;
}
