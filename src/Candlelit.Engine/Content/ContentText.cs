using System.Text;

namespace Candlelit.Engine.Content;

/// <summary>
/// Content files are UTF-8 text. A byte that is not is a content error like any other, named by
/// file, line and column, never a decoder's exception (or a character silently replaced).
/// </summary>
public static class ContentText
{
    /// <summary>False at the first byte that is not UTF-8, with its line and column (1-based, the column in characters).</summary>
    public static bool IsUtf8(ReadOnlySpan<byte> bytes, out int line, out int column)
    {
        line = 1;
        column = 1;
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return true;
        for (int i = 0; i < bytes.Length;)
        {
            if (Rune.DecodeFromUtf8(bytes[i..], out var rune, out int used) != System.Buffers.OperationStatus.Done) return false;
            if (rune.Value == '\n') { line++; column = 1; }
            else column++;
            i += used;
        }
        return true;
    }

    /// <summary>The error line for a byte that is not UTF-8.</summary>
    public static string NotUtf8(int column) => $"not valid UTF-8 text at column {column} (save the file as UTF-8)";

    /// <summary>Reads a content file as strict UTF-8 (a leading byte-order mark is dropped); null with an error added when it cannot be.</summary>
    public static string? Read(string path, string file, List<string> errors)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{file}: cannot read: {e.Message}");
            return null;
        }
        if (!IsUtf8(bytes, out int line, out int column))
        {
            errors.Add($"{file}:{line}: {NotUtf8(column)}");
            return null;
        }
        int skip = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}
