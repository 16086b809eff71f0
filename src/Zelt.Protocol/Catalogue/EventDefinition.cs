namespace Zelt.Protocol.Catalogue;

public enum AttributeType
{
    Text,
    Number,
    Object,
}

public sealed record EventAttribute(string Name, AttributeType Type);

/// <summary>An event's key with its attributes; the challenge form adds "challengeInstanceId" (text).</summary>
public sealed record EventDefinition(string Key, IReadOnlyList<EventAttribute> Attributes)
{
    public IReadOnlyList<EventAttribute> ChallengeAttributes =>
        [.. Attributes, new EventAttribute("challengeInstanceId", AttributeType.Text)];
}

public static partial class EventCatalogue
{
    private static readonly Dictionary<string, EventDefinition> ByKey = All.ToDictionary(d => d.Key, StringComparer.Ordinal);

    /// <summary>The definition of a key, or null for a key without one.</summary>
    public static EventDefinition? Find(string eventKey) => ByKey.GetValueOrDefault(eventKey);
}
