using System.Text;

namespace Candlelit.Engine.Content;

/// <summary>One problem in a content file: where it is (file, line, object path, field) and what is wrong.</summary>
public sealed record ContentError(string File, string ObjectPath, string Field, string Message, int Line = 0)
{
    /// <summary>"scenes/room.json:12: Room/Table (MeshRenderer.Color): expects ..."</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(File);
        if (Line > 0) sb.Append(':').Append(Line);
        sb.Append(": ");
        if (ObjectPath.Length > 0) sb.Append(ObjectPath);
        if (Field.Length > 0) sb.Append(ObjectPath.Length > 0 ? " " : "").Append('[').Append(Field).Append(']');
        if (ObjectPath.Length > 0 || Field.Length > 0) sb.Append(": ");
        sb.Append(Message);
        return sb.ToString();
    }
}

/// <summary>Content that cannot be loaded; lists every problem found, not only the first.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors) : base(Describe(errors)) => Errors = errors;

    public ContentException(ContentError error) : this(new[] { error }) { }

    public IReadOnlyList<ContentError> Errors { get; }

    private static string Describe(IReadOnlyList<ContentError> errors)
    {
        if (errors.Count == 1) return errors[0].ToString();
        var sb = new StringBuilder().Append(errors.Count).Append(" content errors:");
        foreach (var e in errors) sb.Append("\n  ").Append(e);
        return sb.ToString();
    }
}

/// <summary>Collects errors without repeats (a broken prefab used twice is reported once).</summary>
internal sealed class ErrorList
{
    private readonly HashSet<ContentError> seen = new();
    public readonly List<ContentError> Items = new();

    public int Count => Items.Count;

    public void Add(ContentError e) { if (seen.Add(e)) Items.Add(e); }

    public void Add(string file, string path, string field, string message, int line = 0) =>
        Add(new ContentError(file, path, field, message, line));

    public void AddRange(IEnumerable<ContentError> errors) { foreach (var e in errors) Add(e); }

    public void ThrowIfAny() { if (Items.Count > 0) throw new ContentException(Items.ToArray()); }
}
