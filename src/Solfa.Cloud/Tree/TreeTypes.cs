using System.Text.Json.Nodes;

namespace Solfa.Cloud.Tree;

/// <summary>A node's value (null when missing) with a version that changes whenever the value does.</summary>
public sealed record VersionedValue(JsonNode? Value, string Version);

/// <summary>One child of an ordered query.</summary>
public sealed record ChildEntry(string Key, JsonNode? Value);

/// <summary>Outcome of a conditional write: written, or refused because the node changed; either way the node's value now.</summary>
public sealed record ConditionalWriteResult(bool Written, VersionedValue Current);

/// <summary>The value a node holds after an addition, with its version.</summary>
public sealed record AddResult(long Value, string Version);
