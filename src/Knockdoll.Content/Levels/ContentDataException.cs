namespace Knockdoll.Content.Levels;

/// <summary>A data file is broken: the message names the file and the field, and says what is wrong.</summary>
public sealed class ContentDataException : Exception
{
    public ContentDataException(IReadOnlyList<string> problems)
        : base(problems.Count == 1 ? problems[0] : $"{problems.Count} problems in the game data:\n  " + string.Join("\n  ", problems))
    {
        Problems = problems;
    }

    public ContentDataException() : this(["the game data is broken"]) { }

    public ContentDataException(string message) : this([message]) { }

    public ContentDataException(string message, Exception innerException) : base(message, innerException) => Problems = [message];

    public IReadOnlyList<string> Problems { get; }
}
