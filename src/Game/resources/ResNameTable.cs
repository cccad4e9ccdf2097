/// <summary>
/// A tab-separated table: a header line, then records; a line whose first cell is empty or starts with
/// U+0000 ends the table, a line whose first cell starts with "#" is a comment.
/// </summary>
sealed class ResNameTable
{
    public string[] columns = Array.Empty<string>();
    public readonly List<string[]> rows = new();

    public static ResNameTable? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var lines = text.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0) return null;
        var t = new ResNameTable { columns = lines[0].Split('\t') };
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split('\t');
            var first = cells[0];
            if (first.Length == 0 || first[0] == '\0') break;
            if (first[0] == '#') continue;
            t.rows.Add(cells);
        }
        return t;
    }

    public static string Descramble(string content, string key)
    {
        if (string.IsNullOrEmpty(content)) return content ?? "";
        return string.Create(content.Length, (content, key), static (span, s) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = (char)(s.content[i] ^ s.key[i % 16]);
        });
    }
}
