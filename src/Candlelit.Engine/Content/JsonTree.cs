/*
 * Parses a JSON content file into a tree of JNode values that keep their line, so later checks can
 * point at the spot where a value was written. JsonTree.Parse checks the encoding, records where
 * each line starts, then hands a Utf8JsonReader to ReadValue, which calls itself for nested
 * objects and lists. Malformed text stops the parse with a ContentException, while a repeated key
 * only adds to the error list and parsing goes on.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Candlelit.Engine.Content;

internal enum JKind { Object, Array, String, Number, Bool, Null }

/// <summary>
/// A parsed JSON value that remembers its line, so every content error can point at it.
/// Objects keep their keys in file order; a repeated key is an error rather than a silent overwrite.
/// </summary>
internal sealed class JNode
{
    public JKind Kind;
    public int Line;
    public string Text = "";     // string value, or the number as written
    public double Number;
    public bool Bool;
    /// <summary>
    /// Set only for objects, as Items is only for arrays, so check Kind before using either.
    /// </summary>
    public List<KeyValuePair<string, JNode>>? Props;
    public List<JNode>? Items;

    /// <summary>
    /// Scans in file order with an exact, case-sensitive match. Null means the key is absent or
    /// this is not an object; a JSON null comes back as a node of Kind Null.
    /// </summary>
    public JNode? this[string key]
    {
        get
        {
            if (Props == null) return null;
            foreach (var kv in Props) if (kv.Key == key) return kv.Value;
            return null;
        }
    }

    public string KindName => Kind switch
    {
        JKind.Object => "an object",
        JKind.Array => "a list",
        JKind.String => $"the text \"{Text}\"",
        JKind.Number => $"the number {Text}",
        JKind.Bool => Bool ? "true" : "false",
        _ => "null",
    };
}

internal static class JsonTree
{
    /// <summary>
    /// Skipped comments never reach ReadValue as tokens, and MaxDepth bounds its recursion: deeper
    /// nesting throws a JsonException, reported as malformed JSON.
    /// </summary>
    private static readonly JsonReaderOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>Parses a whole file. Syntax errors throw with the line; repeated keys are added to <paramref name="errors"/>.</summary>
    public static JNode Parse(byte[] utf8, string file, ErrorList errors)
    {
        if (!ContentText.IsUtf8(utf8, out int badLine, out int badColumn))
            throw new ContentException(new ContentError(file, "", "", ContentText.NotUtf8(badColumn), badLine));
        var lineStarts = new List<int> { 0 };
        for (int i = 0; i < utf8.Length; i++) if (utf8[i] == (byte)'\n') lineStarts.Add(i + 1);
        // The reader does not accept a byte-order mark, so it starts after one. Its offsets then
        // count from there, and start must be added back before looking up a line.
        int start = utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF ? 3 : 0;
        var reader = new Utf8JsonReader(utf8.AsSpan(start), options);
        try
        {
            if (!reader.Read()) throw new ContentException(new ContentError(file, "", "", "the file is empty", 1));
            var root = ReadValue(ref reader, lineStarts, start, file, errors);
            if (reader.Read())
                throw new ContentException(new ContentError(file, "", "", "unexpected text after the end of the document", LineOf(lineStarts, start + (int)reader.TokenStartIndex)));
            return root;
        }
        catch (JsonException e)
        {
            // The exception counts lines from zero.
            int line = (int)(e.LineNumber ?? 0) + 1;
            throw new ContentException(new ContentError(file, "", "", "malformed JSON: " + Trim(e.Message), line));
        }
    }

    private static string Trim(string message)
    {
        // The reader appends its own position; ours comes first already.
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at > 0 ? message[..at] : message).TrimEnd();
    }

    private static int LineOf(List<int> starts, int offset)
    {
        int i = starts.BinarySearch(offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last, which is what lets
    /// the loops below call Read for the next item.
    /// </summary>
    private static JNode ReadValue(ref Utf8JsonReader r, List<int> starts, int shift, string file, ErrorList errors)
    {
        var node = new JNode { Line = LineOf(starts, shift + (int)r.TokenStartIndex) };
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                node.Kind = JKind.Object;
                node.Props = new List<KeyValuePair<string, JNode>>();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    string key = r.GetString()!;
                    int keyLine = LineOf(starts, shift + (int)r.TokenStartIndex);
                    r.Read();
                    var value = ReadValue(ref r, starts, shift, file, errors);
                    // The first value stays. The repeat has already been read in full, since the
                    // reader must move past it either way.
                    if (node[key] != null) errors.Add(file, "", key, $"the key \"{key}\" appears twice in one object", keyLine);
                    else node.Props.Add(new(key, value));
                }
                break;
            case JsonTokenType.StartArray:
                node.Kind = JKind.Array;
                node.Items = new List<JNode>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(ref r, starts, shift, file, errors));
                break;
            case JsonTokenType.String:
                node.Kind = JKind.String;
                node.Text = r.GetString()!;
                break;
            case JsonTokenType.Number:
                node.Kind = JKind.Number;
                node.Text = r.HasValueSequence ? Encoding.UTF8.GetString(System.Buffers.BuffersExtensions.ToArray(r.ValueSequence)) : Encoding.UTF8.GetString(r.ValueSpan);
                // The invariant culture keeps "1.5" the same number on every machine.
                node.Number = double.Parse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
                break;
            case JsonTokenType.True:
            case JsonTokenType.False:
                node.Kind = JKind.Bool;
                node.Bool = r.TokenType == JsonTokenType.True;
                break;
            default:
                node.Kind = JKind.Null;
                break;
        }
        return node;
    }
}
