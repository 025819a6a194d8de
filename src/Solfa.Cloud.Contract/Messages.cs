using System.Text.Json;
using System.Text.Json.Serialization;

namespace Solfa.Cloud.Contract;

// The bodies of the score server's HTTP API, as the server writes and the client reads them (and the other way
// round). Members are camelCase on the wire (ContractJson).

/// <summary>POST /v1/accounts and POST /v1/sessions.</summary>
public sealed record Credentials(string? Email, string? Password);

/// <summary>POST /v1/sessions/refresh and POST /v1/sessions/revoke.</summary>
public sealed record RefreshRequest(string? RefreshToken);

/// <summary>PATCH /v1/accounts/me: null keeps a field, "" clears it.</summary>
public sealed record ProfileChange(string? DisplayName, string? PhotoUrl);

/// <summary>A signed-in session.</summary>
/// <param name="ExpiresIn">Seconds the ID token stays valid.</param>
public sealed record SessionBody(string Uid, string IdToken, string RefreshToken, long ExpiresIn);

/// <summary>GET /v1/accounts/me: the caller's own account.</summary>
public sealed record AccountBody(string Uid, string Email, string? DisplayName, string? PhotoUrl, bool EmailVerified, DateTimeOffset CreatedAt);

/// <summary>POST /v1/tree/{path}: an operation on a node: "add", and the client's id of the operation ("op", optional: a repeat is applied once).</summary>
public sealed record AddBody(long Add, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Op = null);

/// <summary>The total after an add.</summary>
public sealed record AddedBody(long Value);

/// <summary>POST /v1/streams/{stream}/subscriptions: one more subscription on an open event stream.</summary>
public sealed record SubscriptionRequest(string? Path, string? OrderBy, int? LimitToLast);

/// <summary>The id of a new subscription.</summary>
public sealed record SubscriptionBody(string Sub);

/// <summary>GET /v1/health.</summary>
public sealed record HealthBody(string Status);

/// <summary>The one error shape: {"error": {"code", "message"}}. Codes are the cloud's error names.</summary>
public sealed record ErrorBody(ErrorDetail Error);

public sealed record ErrorDetail(string Code, string Message);

/// <summary>How the messages are written: camelCase members, as on the web. The readers and writers are made
/// when the program is compiled, so a program compiled ahead of time needs no reflection for them.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(Credentials))]
[JsonSerializable(typeof(RefreshRequest))]
[JsonSerializable(typeof(ProfileChange))]
[JsonSerializable(typeof(SessionBody))]
[JsonSerializable(typeof(AccountBody))]
[JsonSerializable(typeof(AddBody))]
[JsonSerializable(typeof(AddedBody))]
[JsonSerializable(typeof(SubscriptionRequest))]
[JsonSerializable(typeof(SubscriptionBody))]
[JsonSerializable(typeof(HealthBody))]
[JsonSerializable(typeof(ErrorBody))]
public sealed partial class ContractJson : JsonSerializerContext;
