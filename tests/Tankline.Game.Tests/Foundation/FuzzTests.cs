/*
 * Feeds repeatable, seeded damage of JSON and WAV content to its readers and gathers the outcomes
 * that are neither usable nor documented. Each test loads its source once and gives Run a function
 * that makes mutation i and one that reads it and checks the result. JSON goes through Mutate,
 * which rotates between three kinds of damage, while WAV data goes straight to MutateBytes. Run
 * works on a background task so the test thread can time it, and sends exceptions, failed
 * assertions included, to a filter that returns null for the expected ones. Apart from the player
 * settings test, each test also requires that some inputs were accepted and some were not.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.Platform;
using Tankline.Game.Autoplay;
using Tankline.Game.Content;
using Tankline.Game.Services;

namespace Tankline.Game.Tests.Foundation;

/// <summary>
/// Thousands of seeded mutations of the shipped files through their readers: the level and vehicle checkers,
/// the settings readers and the WAV reader. Only the documented error may come out (a content error naming
/// the file and field, one line; a damaged-sound error), every run ends in time, and what is accepted is usable.
/// </summary>
public partial class FuzzTests
{
    /// <summary>
    /// One Random built from this seed runs through a whole test, so mutation i depends on all
    /// draws before it. To replay a reported mutation, start again from 0; a new draw anywhere in
    /// the mutators changes every later input.
    /// </summary>
    private const int Seed = 20261224;
    /// <summary>A whole fuzz run that takes longer than this has hung on some input.</summary>
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The order matters: MutateText swaps numbers for entries 9 to 16, which are the numeric
    /// tokens from "-1" to "-2147483649". Keep that block together, or adjust the range there, when
    /// adding tokens.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "-1", "0", "1e30", "-1e30", "3.4e38", "1e-45", "2147483648",
        "-2147483649", "\"\"", "\"x\\ny\"", "[]", "{}", "[[0,0]]", "\"Start\"", "NaN", "// note\n", "/*", "\u0000", "\\u0000",
    ];

    /// <summary>
    /// Builds new nodes on each call because a JsonNode can have only one parent; a shared array
    /// would throw as soon as the same node was placed in a second tree. The run of 5000 'A' is
    /// what ContentOnly looks for in messages.
    /// </summary>
    private static JsonNode[] Values() =>
    [
        null, true, 0, -1, 1e30, -1e30, 3.4e38, 200_000, 2_147_483_647, 0.5, "", "x\ny", new string('A', 5000), "Start",
        "Parking", "#FFFFFF", "https://x.example", new JsonArray(), new JsonObject(), new JsonArray(1e30, 0),
        new JsonArray(0, 0, 0), new JsonArray(new JsonArray(0, 0)), new JsonArray((JsonNode)null),
    ];

    /// <summary>One to three byte-level changes: flipped bits, odd bytes, size-like integers, cuts, copies, inserts.</summary>
    internal static byte[] MutateBytes(byte[] src, Random r)
    {
        // Works on a copy, since the callers reuse the same source bytes for thousands of
        // mutations.
        var b = new List<byte>(src);
        int ops = r.Next(1, 4);
        // A cut at position 0 empties the list, and the loop must then stop: there is no index
        // left to change.
        for (int o = 0; o < ops && b.Count > 0; o++)
        {
            int at = r.Next(b.Count);
            switch (r.Next(7))
            {
                case 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1: b[at] = (byte)r.Next(256); break;
                case 2:
                    {
                        // Holds the edges of signed and unsigned 32-bit sizes along with the true
                        // length and the length less 8, which is what a RIFF header states. For a
                        // source under 8 bytes the subtraction wraps to a huge value, which serves
                        // just as well here.
                        uint[] sizes = [0, 1, 0x7FFFFFF8, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0xFFFFFFF0, (uint)src.Length, (uint)src.Length - 8, (uint)r.Next()];
                        var v = new byte[4];
                        BinaryPrimitives.WriteUInt32LittleEndian(v, sizes[r.Next(sizes.Length)]);
                        // chunk size fields of a WAV sit 4 bytes after a chunk's name; aim there half the time
                        if (r.Next(2) == 0) at = ChunkSizeOffset(b, r) ?? at;
                        // Overwrites in place and stops at the end of the data, so a size aimed at
                        // the last two bytes writes only its two low bytes.
                        for (int k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = v[k];
                        break;
                    }
                // Drops everything from the chosen position on, like a file whose copy broke off.
                case 3: b.RemoveRange(at, b.Count - at); break;
                case 4: b.RemoveRange(at, Math.Min(b.Count - at, r.Next(1, 64))); break;
                // GetRange takes its copy first, so the list can be inserted into itself: up to
                // 255 bytes end up twice in a row.
                case 5: b.InsertRange(at, b.GetRange(at, Math.Min(b.Count - at, r.Next(1, 256)))); break;
                default: for (int k = r.Next(1, 16); k > 0; k--) b.Insert(at, (byte)r.Next(256)); break;
            }
        }
        return b.ToArray();
    }

    /// <summary>
    /// Finds a place where a WAV keeps a 32-bit size, or gives null so that the caller keeps its
    /// random position. It searches for tag bytes rather than walking the chunks, so it still works
    /// on data that an earlier change has already broken.
    /// </summary>
    private static int? ChunkSizeOffset(List<byte> b, Random r)
    {
        var found = new List<int>();
        // The RIFF header fills bytes 0 to 11, so chunks start at 12. The bound of 8 leaves room
        // for name and size: "fmt " at 12 gives offset 16. Sixteen finds are enough and keep the
        // scan short.
        for (int i = 12; i + 8 <= b.Count && found.Count < 16; i++)
            if (b[i] is (byte)'f' or (byte)'d' or (byte)'L' && (Ascii(b, i, "fmt ") || Ascii(b, i, "data") || Ascii(b, i, "LIST"))) found.Add(i + 4);
        // Offset 4 is the size field of the RIFF header itself, offered one time in four.
        if (b.Count >= 8 && r.Next(4) == 0) found.Add(4);
        return found.Count == 0 ? null : found[r.Next(found.Count)];
    }

    /// <summary>
    /// The caller must make sure that four bytes exist from the given position; there is no bounds
    /// check here.
    /// </summary>
    private static bool Ascii(List<byte> b, int at, string tag)
    {
        for (int k = 0; k < 4; k++) if (b[at + k] != tag[k]) return false;
        return true;
    }

    /// <summary>
    /// Also matches digits inside strings and names, so a swap can break the syntax as well as
    /// change a value.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][+-]?\d+)?")]
    private static partial Regex Number();

    /// <summary>
    /// Matches property names as well as values, and steps over escaped quotes, so a swap can
    /// rename a field or put a bare 42 where a name belongs.
    /// </summary>
    [GeneratedRegex("\"(\\\\.|[^\"\\\\])*\"")]
    private static partial Regex StringLiteral();

    /// <summary>One to three text changes: a number or string swapped for an odd one, a token put in, a stretch cut or copied.</summary>
    internal static string MutateText(string src, Random r)
    {
        var s = src;
        int ops = r.Next(1, 4);
        for (int o = 0; o < ops && s.Length > 0; o++)
        {
            int at = r.Next(s.Length);
            switch (r.Next(5))
            {
                case 0:
                    {
                        var m = Pick(Number().Matches(s), r);
                        // Next excludes its upper bound, so this picks entries 9 to 16, the
                        // numbers.
                        if (m != null) s = s[..m.Index] + Tokens[r.Next(9, 17)] + s[(m.Index + m.Length)..];
                        break;
                    }
                case 1:
                    {
                        var m = Pick(StringLiteral().Matches(s), r);
                        // These are raw JSON fragments, quotes included. The 3000 'B' are the mark
                        // by which ContentOnly and the player settings test notice a message that
                        // quotes too much of its input.
                        string[] odd = ["\"\"", "\"x\\ny\"", "\"" + new string('B', 3000) + "\"", "\"\\u0000\"", "null", "42", "\"Start\"", "\"'\""];
                        if (m != null) s = s[..m.Index] + odd[r.Next(odd.Length)] + s[(m.Index + m.Length)..];
                        break;
                    }
                case 2: s = s.Insert(at, Tokens[r.Next(Tokens.Length)]); break;
                case 3: s = s.Remove(at, Math.Min(s.Length - at, r.Next(1, 80))); break;
                // Repeats up to 399 characters in front of themselves, which can produce duplicate
                // fields or doubled brackets.
                default: s = s.Insert(at, s.Substring(at, Math.Min(s.Length - at, r.Next(1, 400)))); break;
            }
        }
        return s;
    }

    /// <summary>One or two values of the parsed file replaced (or removed) somewhere deep in its tree.</summary>
    internal static string MutateTree(string src, Random r)
    {
        // Comments and trailing commas are dropped in parsing, and the result is written back from
        // the tree. The output is therefore well-formed JSON, and it tests the checks on values
        // rather than the parser.
        var root = JsonNode.Parse(src, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var all = new List<JsonNode>();
        // The list is made once, before any change. A second round may therefore pick a node
        // inside a branch already cut off, and that edit then leaves the output as it was.
        Collect(root, all);
        for (int o = r.Next(1, 3); o > 0; o--)
        {
            var target = all[r.Next(all.Count)];
            var parent = target?.Parent;
            // The root has no parent, nor has a node that the previous round replaced or removed,
            // so that round changes nothing.
            if (parent == null) continue;
            var values = Values();
            var value = values[r.Next(values.Length)];
            bool remove = r.Next(5) == 0;
            if (parent is JsonObject obj)
            {
                var key = target.GetPropertyName();
                if (remove) obj.Remove(key); else obj[key] = value;
            }
            else if (parent is JsonArray arr)
            {
                // For array elements, one in five is removed; of the rest, a quarter leave the
                // element and append a value, which makes the array too long instead of wrong in
                // one place.
                int i = target.GetElementIndex();
                if (remove) arr.RemoveAt(i);
                else if (r.Next(4) == 0) arr.Add(value);
                else arr[i] = value;
            }
        }
        return root.ToJsonString();
    }

    private static void Collect(JsonNode n, List<JsonNode> into)
    {
        // A JSON null has no node object, so it can't be asked for its parent and is left out of
        // the targets.
        if (n == null) return;
        into.Add(n);
        if (n is JsonObject o) foreach (var (_, v) in o) Collect(v, into);
        else if (n is JsonArray a) foreach (var v in a) Collect(v, into);
    }

    /// <summary>
    /// Gives null when there is no match; the callers then skip that change.
    /// </summary>
    private static Match Pick(MatchCollection ms, Random r) => ms.Count == 0 ? null : ms[r.Next(ms.Count)];

    /// <summary>Text, byte or tree mutation in turn, so each run tries all three.</summary>
    private static string Mutate(string src, Random r, int i) => (i % 3) switch
    {
        0 => MutateText(src, r),
        1 => Encoding.UTF8.GetString(MutateBytes(Encoding.UTF8.GetBytes(src), r)),
        _ => MutateTree(src, r),
    };

    /// <summary>
    /// Feeds <paramref name="count"/> mutations to <paramref name="read"/> on a worker, within <see cref="Hang"/>;
    /// <paramref name="allowed"/> says which errors are the documented ones. Returns the unexpected outcomes.
    /// </summary>
    private static List<string> Run(int count, Func<Random, int, object> make, Action<object> read, Func<Exception, string> allowed)
    {
        // Needs no lock: only the worker adds to it, and the test thread reads it after the wait
        // has succeeded.
        var faults = new List<string>();
        // Written by the worker and read by the test thread while the worker may still be running,
        // hence the Volatile calls.
        int current = -1;
        var watch = Stopwatch.StartNew();
        var work = Task.Run(() =>
        {
            var r = new Random(Seed);
            for (int i = 0; i < count; i++)
            {
                var input = make(r, i);
                // Set after the input is made and before it is read, so a timeout names the input
                // that the reader is busy with.
                Volatile.Write(ref current, i);
                try { read(input); }
                catch (Exception e)
                {
                    // Null means a documented error. The first eight faults are kept, which keeps
                    // a failure report readable when one defect trips on thousands of inputs.
                    var wrong = allowed(e);
                    if (wrong != null && faults.Count < 8) faults.Add($"mutation {i}: {wrong}");
                }
            }
        });
        // The message is built after the wait ends, so it shows the latest position. An exception
        // from make is not caught in the loop; it faults the task and surfaces here.
        Assert.True(work.Wait(Hang), $"the reader hung at mutation {Volatile.Read(ref current)} (seed {Seed})");
        if (work.IsFaulted) throw work.Exception!;
        return faults;
    }

    /// <summary>A content error is the documented way out; anything else, or a message of several lines, is not.</summary>
    private static string ContentOnly(Exception e, Func<string, bool> fileOk)
    {
        // Assertions that fail inside a read callback arrive here too, and are reported as faults
        // because they are not content errors.
        if (e is not ContentException c) return $"{e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}";
        if (!fileOk(c.File)) return $"names file '{c.File}'";
        // Rejects every control character, tabs and NUL as well as line breaks.
        if (c.Message.Any(char.IsControl)) return $"message of several lines: {c.Message.ReplaceLineEndings("⏎")}";
        if (c.Message.Length > 400) return $"message of {c.Message.Length} characters: {c.Message}";
        // The long fillers are runs of 'A' from Values and of 'B' from MutateText. A quote of up
        // to 40 of them passes; 41 in a row means that the text was not shortened.
        if (c.Message.Contains(new string('A', 41)) || c.Message.Contains(new string('B', 41))) return "message quotes a long stretch of the file";
        return null;
    }

    [Fact]
    public void Mutated_level_files_give_a_level_or_a_one_line_content_error()
    {
        var files = Enumerable.Range(0, LevelContent.LevelCount)
            .Select(i => File.ReadAllText(ContentPaths.Combine(LevelContent.Folder, LevelContent.FileNameOf(i)))).ToArray();
        int accepted = 0;
        // The index travels with the text because the parser needs the file name and level number
        // that belong to it.
        var faults = Run(4000, (r, i) => (i % files.Length, Mutate(files[i % files.Length], r, i)), input =>
        {
            var (index, text) = ((int, string))input;
            var level = LevelContent.Parse(text, LevelContent.FileNameOf(index), index);
            Interlocked.Increment(ref accepted);
            // what passes is playable as far as the autopilot's plan and the scene's positions go
            _ = AutopilotLeg.From(level);
        }, e => ContentOnly(e, f => f != null && f.StartsWith("level-0", StringComparison.Ordinal)));

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.InRange(accepted, 1, 3999); // some mutations are harmless, most are not: both ways were tried
    }

    [Fact]
    public void Mutated_vehicle_lists_give_a_catalog_or_a_one_line_content_error()
    {
        var text = File.ReadAllText(ContentPaths.Combine(VehicleCatalog.FileName));
        int accepted = 0;
        var faults = Run(3000, (r, i) => Mutate(text, r, i), input =>
        {
            var catalog = VehicleCatalog.Parse((string)input, VehicleCatalog.FileName);
            // Runs before the count goes up, so a catalog counts as accepted only if the levels
            // can use it too.
            LevelContent.CheckVehicles(catalog);
            Interlocked.Increment(ref accepted);
            foreach (var t in catalog.Trucks) Assert.InRange(t.WheelCount, 6, 10);
        }, e => ContentOnly(e, f => f == VehicleCatalog.FileName));

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.InRange(accepted, 1, 2999);
    }

    [Fact]
    public void Mutated_link_settings_give_settings_or_a_one_line_content_error()
    {
        var text = File.ReadAllText(ContentPaths.Combine(GameSettings.FileName));
        int accepted = 0;
        var faults = Run(3000, (r, i) => Mutate(text, r, i), input =>
        {
            var s = GameSettings.Parse((string)input, GameSettings.FileName);
            Interlocked.Increment(ref accepted);
            // Covers the four single pages and the privacy pages of accounts 0 to 7.
            foreach (var page in new[] { s.PrivacyPolicy, s.MoreGames, s.RateUs, s.StoreAppDetails }.Concat(Enumerable.Range(0, 8).Select(s.AccountPrivacyPolicy)))
                Assert.True(HeadlessPlatform.IsWebAddress(page), $"'{page}' was accepted");
        }, e => ContentOnly(e, f => f == GameSettings.FileName));

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.InRange(accepted, 1, 2999);
    }

    [Fact]
    public void Mutated_player_settings_never_stop_the_start_and_every_log_line_is_one_line()
    {
        var folder = Directory.CreateTempSubdirectory("tankline-fuzz-settings-").FullName;
        try
        {
            // The file the game itself writes, with every setting in it.
            var made = UserSettings.Load(folder, null, _ => { });
            made.MusicVolume = 0.4f;
            made.Fullscreen = true;
            made.RenderScale = 0.85f;
            // No save is called: the setters above must have written the file by now.
            var text = File.ReadAllText(made.FilePath);
            var path = made.FilePath;
            var lines = new List<string>();
            var faults = Run(1500, (r, i) => Mutate(text, r, i), input =>
            {
                // Clears whatever the previous round left in the folder, so each load sees just
                // the mutated file.
                foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
                File.WriteAllText(path, (string)input);
                lines.Clear();
                var s = UserSettings.Load(folder, null, lines.Add);
                Assert.InRange(s.MusicVolume, 0f, 1f);
                Assert.InRange(s.EffectsVolume, 0f, 1f);
                // The filter below never returns null, so a failed check here, or any exception
                // from Load, counts as a fault. Damaged settings have to load.
                Assert.All(lines, l => Assert.False(l.Any(char.IsControl) || l.Length > 600 || l.Contains(new string('B', 41)), $"log line: {l.ReplaceLineEndings("⏎")}"));
            }, e => $"{e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");

            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Mutated_voice_lines_give_a_clip_or_a_damaged_sound_error()
    {
        // The order in which a folder is listed is not guaranteed; sorting ties mutation i to the
        // same voice line on each machine.
        var files = Directory.GetFiles(ContentPaths.Combine("audio", "voice"), "*.wav").OrderBy(f => f, StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        Assert.NotEmpty(files);
        int accepted = 0;
        var faults = Run(6000, (r, i) => MutateBytes(files[i % files.Length], r), input =>
        {
            var clip = WavFile.Decode("line", (byte[])input);
            Interlocked.Increment(ref accepted);
            Assert.InRange(clip.SampleRate, 1, WavFile.MaxSampleRate);
            // Written as a negated range so that NaN fails too: both comparisons are false for it.
            // A plain loop avoids an assertion call per sample.
            foreach (var v in clip.Samples) if (!(v >= -1f && v <= 1f)) throw new Xunit.Sdk.XunitException($"sample {v} out of range");
        }, e => e is InvalidDataException ? null : $"{e.GetType().Name}: {e.Message}");

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.InRange(accepted, 1, 5999);
    }
}
