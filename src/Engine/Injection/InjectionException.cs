namespace Engine.Injection;

/// <summary>A dependency could not be supplied: nothing bound, a lookup that found nothing, or a failing construction.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }

    public InjectionException(IReadOnlyList<string> problems, Exception? inner = null)
        : base(problems.Count == 1 ? problems[0] : $"{problems.Count} injection problems:{Environment.NewLine}{string.Join(Environment.NewLine, problems)}", inner)
    {
        Problems = problems;
    }

    /// <summary>Each problem on its own, naming the receiver and the member.</summary>
    public IReadOnlyList<string> Problems { get; } = Array.Empty<string>();
}
