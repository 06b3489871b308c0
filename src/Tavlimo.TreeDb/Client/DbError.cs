namespace Tavlimo.TreeDb;

/// <summary>Why the service refused a write or a read: a code from the protocol and a message that says what was wrong.</summary>
public sealed record DbError(string Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}
