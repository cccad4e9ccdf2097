using System.Diagnostics;
using System.Text;

namespace Platform.Testing;

/// <summary>
/// Mutation fuzzing for the parsers of outside input: from a fixed seed, a run of mutated copies of good
/// inputs (bit flips, byte changes, truncation, insertion, removal, duplicated runs, and for text the
/// swapping of JSON tokens and separators) goes through the parser; any exception outside the parser's
/// contract, or a case that runs past its time-out, fails the run with the case that did it.
/// </summary>
public static class Fuzz
{
    public sealed class FuzzFailure : Exception
    {
        public FuzzFailure(string message, Exception? inner = null) : base(message, inner) { }
    }

    /// <summary>
    /// Runs <paramref name="count"/> mutated cases through <paramref name="parse"/>. The cases run on a
    /// worker thread watched by the caller, so a hang is reported instead of stopping the run for good;
    /// parsers that need the main thread pass <paramref name="onCallerThread"/> and are timed per case.
    /// Returns the number of cases the parser accepted without an exception.
    /// </summary>
    public static int Run(int seed, int count, IReadOnlyList<byte[]> seeds, Action<byte[]> parse, Func<Exception, bool> inContract,
        TimeSpan perCase, bool onCallerThread = false, bool text = false)
    {
        if (seeds.Count == 0) throw new ArgumentException("no seed inputs");
        var rng = new Random(seed);
        var cases = new byte[count][];
        for (int i = 0; i < count; i++) cases[i] = Mutate(rng, seeds[rng.Next(seeds.Count)], seeds, text);

        int accepted = 0, current = -1;
        FuzzFailure? failure = null;
        void Loop()
        {
            for (int i = 0; i < count && failure is null; i++)
            {
                Volatile.Write(ref current, i);
                var sw = Stopwatch.StartNew();
                try { parse(cases[i]); accepted++; }
                catch (Exception e) when (inContract(e)) { }
                catch (Exception e) { failure = new FuzzFailure($"case {i} (seed {seed}) threw {e.GetType().Name}: {e.Message}\ninput: {Show(cases[i])}", e); }
                if (onCallerThread && sw.Elapsed > perCase && failure is null)
                    failure = new FuzzFailure($"case {i} (seed {seed}) took {sw.Elapsed.TotalMilliseconds:0} ms\ninput: {Show(cases[i])}");
            }
            Volatile.Write(ref current, count);
        }

        if (onCallerThread) Loop();
        else
        {
            var worker = new Thread(Loop, 16 * 1024 * 1024) { IsBackground = true, Name = "fuzz" };
            worker.Start();
            int seen = -1;
            var since = Stopwatch.StartNew();
            // The watcher: a case that makes no progress within its time-out is a hang.
            while (!worker.Join(TimeSpan.FromMilliseconds(20)))
            {
                int now = Volatile.Read(ref current);
                if (now != seen) { seen = now; since.Restart(); continue; }
                if (since.Elapsed > perCase)
                    throw new FuzzFailure($"case {now} (seed {seed}) did not finish within {perCase.TotalMilliseconds:0} ms\ninput: {Show(cases[Math.Max(0, now)])}");
            }
        }
        if (failure is not null) throw failure;
        return accepted;
    }

    static string Show(byte[] b)
    {
        var head = b.AsSpan(0, Math.Min(b.Length, 160));
        return $"{b.Length} bytes: " + (IsText(head) ? Encoding.UTF8.GetString(head) : Convert.ToHexString(head));
    }

    static bool IsText(ReadOnlySpan<byte> b)
    {
        foreach (var c in b) if (c < 9 || (c > 13 && c < 32)) return false;
        return true;
    }

    static readonly string[] s_Tokens =
    {
        "{", "}", "[", "]", ",", ":", "\"", "\\", "\\u", "\\u0000", "null", "true", "-1", "0", "1e999", "-9223372036854775809",
        "3.5", "\"\"", "{}", "[]", "\n", "\r\n", "=", "#", "\u00e9", "\ud83d\ude00", "\"type\"", "\"data\"", "NaN", "[[[[[[[[",
        "{\"a\":{\"b\":{\"c\":", "\0", "%", "%00", "..", "/", "../", "&", "?", "#access_token=",
    };

    static byte[]? ReshapeJson(Random rng, byte[] input)
    {
        Newtonsoft.Json.Linq.JToken root;
        try { root = Newtonsoft.Json.Linq.JToken.Parse(Encoding.UTF8.GetString(input)); }
        catch (Newtonsoft.Json.JsonException) { return null; }
        var nodes = All(root).Where(t => t is not Newtonsoft.Json.Linq.JProperty).ToList();
        int changes = 1 + rng.Next(3);
        for (int i = 0; i < changes && nodes.Count > 0; i++)
        {
            var target = nodes[rng.Next(nodes.Count)];
            var other = OtherValue(rng);
            if (target == root) { root = other; break; }
            if (target.Parent is Newtonsoft.Json.Linq.JProperty prop && rng.Next(4) == 0)
            {
                // Change the key instead: case, escapes, empty.
                var owner = (Newtonsoft.Json.Linq.JObject)prop.Parent!;
                string key = rng.Next(3) switch { 0 => prop.Name.ToUpperInvariant(), 1 => "", _ => prop.Name + "_" };
                if (!owner.ContainsKey(key)) prop.Replace(new Newtonsoft.Json.Linq.JProperty(key, prop.Value));
            }
            else if (target.Parent is not null) target.Replace(other);
            nodes = All(root).Where(t => t is not Newtonsoft.Json.Linq.JProperty).ToList();
        }
        return Encoding.UTF8.GetBytes(root.ToString(Newtonsoft.Json.Formatting.None));
    }

    static IEnumerable<Newtonsoft.Json.Linq.JToken> All(Newtonsoft.Json.Linq.JToken t) =>
        t is Newtonsoft.Json.Linq.JContainer c ? c.Descendants().Prepend(t) : new[] { t };

    static Newtonsoft.Json.Linq.JToken OtherValue(Random rng) => rng.Next(12) switch
    {
        0 => new Newtonsoft.Json.Linq.JObject(),
        1 => new Newtonsoft.Json.Linq.JArray(1, "x"),
        2 => Newtonsoft.Json.Linq.JValue.CreateNull(),
        3 => new Newtonsoft.Json.Linq.JValue(true),
        4 => new Newtonsoft.Json.Linq.JValue(-1),
        5 => new Newtonsoft.Json.Linq.JValue(1e300),
        6 => new Newtonsoft.Json.Linq.JValue(long.MaxValue),
        7 => new Newtonsoft.Json.Linq.JValue(""),
        8 => new Newtonsoft.Json.Linq.JValue("../x"),
        9 => new Newtonsoft.Json.Linq.JValue(2.5),
        10 => new Newtonsoft.Json.Linq.JObject { ["a"] = new Newtonsoft.Json.Linq.JArray(new Newtonsoft.Json.Linq.JObject()) },
        _ => new Newtonsoft.Json.Linq.JValue(new string('x', 1 + rng.Next(300))),
    };

    /// <summary>One mutated copy of an input: one to four changes of the kinds above.</summary>
    public static byte[] Mutate(Random rng, byte[] input, IReadOnlyList<byte[]> all, bool text)
    {
        // Half of the text cases change the structure first: a JSON value becomes a value of another kind.
        if (text && rng.Next(2) == 0 && ReshapeJson(rng, input) is { } reshaped)
        {
            input = reshaped;
            if (rng.Next(2) == 0) return input;
        }
        var b = new List<byte>(input);
        int changes = 1 + rng.Next(4);
        for (int c = 0; c < changes; c++)
        {
            int kind = rng.Next(text ? 10 : 8);
            int at = b.Count == 0 ? 0 : rng.Next(b.Count);
            switch (kind)
            {
                case 0: if (b.Count > 0) b[at] ^= (byte)(1 << rng.Next(8)); break;                       // bit flip
                case 1: if (b.Count > 0) b[at] = (byte)(rng.Next(4) switch { 0 => 0, 1 => 0xFF, 2 => 0x7F, _ => rng.Next(256) }); break;
                case 2: b.RemoveRange(at, b.Count - at); break;                                                            // truncation
                case 3: { var ins = new byte[1 + rng.Next(16)]; rng.NextBytes(ins); b.InsertRange(at, ins); break; }               // insertion
                case 4: if (b.Count > 0) { int n = Math.Min(b.Count - at, 1 + rng.Next(64)); b.RemoveRange(at, n); } break;          // removal
                case 5: if (b.Count > 0) { int n = Math.Min(b.Count - at, 1 + rng.Next(64)); b.InsertRange(rng.Next(b.Count), b.GetRange(at, n)); } break; // duplicated run
                case 6: { var other = all[rng.Next(all.Count)]; if (other.Length > 0) { int from = rng.Next(other.Length); int n = Math.Min(other.Length - from, 1 + rng.Next(256)); b.InsertRange(at, other.AsSpan(from, n).ToArray()); } break; } // splice
                case 7: // an interesting number at a random place, little endian
                {
                    uint v = rng.Next(5) switch { 0 => 0, 1 => uint.MaxValue, 2 => 0x7FFFFFFF, 3 => 0x80000000, _ => (uint)rng.Next(1 << 20) };
                    for (int k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = (byte)(v >> (8 * k));
                    break;
                }
                case 8: { var tok = Encoding.UTF8.GetBytes(s_Tokens[rng.Next(s_Tokens.Length)]); b.InsertRange(at, tok); break; } // token insertion
                default: // token replacement: a run up to the next separator becomes another token
                {
                    int end = at;
                    while (end < b.Count && end - at < 40 && b[end] is not ((byte)',' or (byte)'}' or (byte)']' or (byte)'\n' or (byte)'=')) end++;
                    b.RemoveRange(at, end - at);
                    b.InsertRange(at, Encoding.UTF8.GetBytes(s_Tokens[rng.Next(s_Tokens.Length)]));
                    break;
                }
            }
        }
        return b.ToArray();
    }
}
