using System.Text;
using Newtonsoft.Json;

namespace Zorva;

/// <summary>
/// The one JSON writer of wire texts: compact, members in declaration order, nulls written, non-ASCII
/// unescaped. It ignores any process-wide default settings, so nothing else can change a wire format.
/// </summary>
public static class Json
{
    static readonly JsonSerializer s_Writer = JsonSerializer.Create(new JsonSerializerSettings());

    public static string Write(object? value)
    {
        var sb = new StringBuilder(128);
        using (var w = new JsonTextWriter(new StringWriter(sb, System.Globalization.CultureInfo.InvariantCulture)) { Formatting = Formatting.None })
            s_Writer.Serialize(w, value);
        return sb.ToString();
    }
}
