using System.Text;

namespace Solfa.Cloud.Tree;

/// <summary>
/// A validated location in the tree: segments joined by "/". Empty segments are dropped, so "a//b", "/a/b/"
/// and "a/b" are one node, and a path built with an empty piece in the middle still works.
/// </summary>
public sealed class NodePath : IEquatable<NodePath>
{
    public const int MaxDepth = 32;
    public const int MaxKeyBytes = 768;
    public const int MaxPathBytes = 8192;

    public static readonly NodePath Root = new([]);

    private readonly string[] segments;
    private readonly string text;

    private NodePath(string[] segments)
    {
        this.segments = segments;
        text = string.Join('/', segments);
    }

    public IReadOnlyList<string> Segments => segments;

    public int Depth => segments.Length;

    public bool IsRoot => segments.Length == 0;

    /// <summary>Last segment; null for the root.</summary>
    public string? Key => segments.Length == 0 ? null : segments[^1];

    public NodePath? Parent => segments.Length == 0 ? null : new NodePath(segments[..^1]);

    /// <summary>Parses a path, or throws <see cref="DatabaseException"/> (InvalidPath) saying what is wrong.</summary>
    public static NodePath Parse(string? path) =>
        TryParse(path, out var parsed, out var error) ? parsed : throw new DatabaseException(DatabaseError.InvalidPath, error);

    public static bool TryParse(string? path, out NodePath parsed, out string error)
    {
        parsed = Root;
        if (path is null)
        {
            error = "The path is missing.";
            return false;
        }
        if (Encoding.UTF8.GetByteCount(path) > MaxPathBytes)
        {
            error = $"The path is longer than {MaxPathBytes} bytes.";
            return false;
        }
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > MaxDepth)
        {
            error = $"The path is deeper than {MaxDepth} levels.";
            return false;
        }
        foreach (var part in parts)
        {
            if (!IsValidKey(part, out error))
                return false;
        }
        parsed = new NodePath(parts);
        error = "";
        return true;
    }

    /// <summary>Whether a single key (no "/") may name a node.</summary>
    public static bool IsValidKey(string key, out string error)
    {
        if (key.Length == 0)
        {
            error = "A key is empty.";
            return false;
        }
        if (key is "." or "..")
        {
            error = $"The key \"{key}\" is not allowed.";
            return false;
        }
        foreach (var c in key)
        {
            if (char.IsControl(c) || c == '/')
            {
                error = "A key contains a control character or \"/\".";
                return false;
            }
            if (char.IsSurrogate(c) && !IsWellFormed(key))
            {
                error = "A key is not well-formed text.";
                return false;
            }
        }
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
        {
            error = $"A key is longer than {MaxKeyBytes} bytes.";
            return false;
        }
        error = "";
        return true;
    }

    private static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]))
                    return false;
                i++;
            }
            else if (char.IsLowSurrogate(s[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The node at a relative path below this one ("a/b" descends two levels).</summary>
    public NodePath Child(string relativePath)
    {
        var child = Parse(relativePath);
        if (child.IsRoot)
            return this;
        if (segments.Length + child.segments.Length > MaxDepth)
            throw new DatabaseException(DatabaseError.InvalidPath, $"The path is deeper than {MaxDepth} levels.");
        return new NodePath([.. segments, .. child.segments]);
    }

    /// <summary>True when <paramref name="other"/> is this node or lies below it.</summary>
    public bool Contains(NodePath other)
    {
        if (other.segments.Length < segments.Length)
            return false;
        for (var i = 0; i < segments.Length; i++)
        {
            if (!string.Equals(segments[i], other.segments[i], StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    /// <summary>True when a change at one of the two nodes can change the other's value.</summary>
    public bool Overlaps(NodePath other) => Contains(other) || other.Contains(this);

    public bool Equals(NodePath? other) => other is not null && string.Equals(text, other.text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as NodePath);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(text);

    /// <summary>Segments joined by "/", "" for the root.</summary>
    public override string ToString() => text;
}
