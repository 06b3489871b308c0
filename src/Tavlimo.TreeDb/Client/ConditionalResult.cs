namespace Tavlimo.TreeDb;

/// <summary>
/// The outcome of a conditional write. <see cref="Applied"/>: it is in the service. Not applied and no
/// <see cref="Error"/>: the condition did not hold, and <see cref="Current"/> is the record as it is now
/// (<see cref="DataSnapshot.Exists"/> false when there is none). With an error it was refused for another
/// reason (rules, size) or could not be sent.
/// </summary>
public sealed record ConditionalResult(bool Applied, DataSnapshot? Current, DbError? Error);
