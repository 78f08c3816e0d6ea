namespace Pellam.ContentServer.Analytics;

/// <summary>One named event of the custom-event service with its typed parameters, in the order sent.</summary>
public sealed record CustomEventRecord(
    Guid Id,
    string Name,
    IReadOnlyList<CustomEventParameter> Parameters,
    DateTimeOffset? QueuedAt)
{
    /// <summary>The "trigger" parameter when it is a string: the events are counted per trigger by it.</summary>
    public string? Trigger =>
        Parameters.FirstOrDefault(p => p.Name == "trigger" && p.Type == CustomEventParameter.StringType)?.Text;
}
