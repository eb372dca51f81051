/*
 * Checks the committed scripts table against the game's source and against its own rules.
 * KeysUsedInCode walks the source files, KeysIn goes through their lines, literalsOf cuts out the
 * text literals, and a pattern picks the keys; one test then looks each key up in the parsed
 * table. Because that scanner is written by hand, it has a test of its own. The remaining tests
 * check codes, placeholders and colour tags, and compare the table with the copy in the build
 * output.
 */
using System.Text.RegularExpressions;

namespace Game.Tests.Text;

/// <summary>The scripts table as committed: well-formed, and holding every key the game's code uses in all five languages.</summary>
public class ScriptsTableTests
{
    /// <summary>
    /// The names must match the cases in column, and their order gives the index used in the
    /// messages of the mark-up test.
    /// </summary>
    private static readonly string[] Languages = { "eng", "kor", "cha_s", "cha_w", "jpn" };

    private static ScriptModel[] table() => GuideManager.ParseTable(File.ReadAllText(RepoPaths.ScriptsTable)).scripts;

    /// <summary>
    /// Any name without a case gives the Japanese text, so a language added to Languages needs a
    /// case here too.
    /// </summary>
    private static string column(ScriptModel s, string language) => language switch
    {
        "eng" => s.eng,
        "kor" => s.kor,
        "cha_s" => s.cha_s,
        "cha_w" => s.cha_w,
        _ => s.jpn,
    };

    private static readonly Regex key = new Regex("\\bTC\\d+\\b");

    /// <summary>The text literals of one C# line, up to a line comment (escapes and "//" inside literals respected).</summary>
    private static IEnumerable<string> literalsOf(string code)
    {
        int i = 0;
        while (i < code.Length)
        {
            if (code[i] == '/' && i + 1 < code.Length && code[i + 1] == '/')
                yield break;
            if (code[i] == '\'')
            {
                // A character literal such as '"' must not open a text.
                int end = code.IndexOf('\'', i + (i + 1 < code.Length && code[i + 1] == '\\' ? 3 : 2));
                // The search for the closing quote starts two characters on, or three after a
                // backslash, so that '\'' ends at its last quote. Without a closing quote the rest
                // of the line is skipped.
                i = end < 0 ? code.Length : end + 1;
                continue;
            }
            if (code[i] != '"')
            {
                i++;
                continue;
            }
            var text = new System.Text.StringBuilder();
            i++;
            while (i < code.Length && code[i] != '"')
            {
                // The backslash is dropped and the next character taken as it is, so an escaped
                // quote does not end the text: "say \"TC13\" here" is read as one literal with
                // TC13 inside.
                if (code[i] == '\\' && i + 1 < code.Length)
                    i++;
                text.Append(code[i]);
                i++;
            }
            i++;
            yield return text.ToString();
        }
    }

    /// <summary>Keys written inside text literals of C# lines, skipping what follows a line comment.</summary>
    public static IEnumerable<(string key, int line)> KeysIn(IReadOnlyList<string> lines)
    {
        // Each line is scanned on its own, with nothing carried over from the line before.
        // Reported line numbers start at 1.
        for (int i = 0; i < lines.Count; i++)
        {
            foreach (var text in literalsOf(lines[i]))
                foreach (Match k in key.Matches(text))
                    yield return (k.Value, i + 1);
        }
    }

    /// <summary>Every "TC&lt;number&gt;" written as a text in the game's code, with where it stands.</summary>
    public static IEnumerable<(string key, string where)> KeysUsedInCode()
    {
        var source = Path.Combine(RepoPaths.Root, "src", "Game");
        foreach (var file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            // The separators on both sides match a whole folder name at any depth, so a file
            // called Cabinet.cs is not skipped for containing "bin".
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) ||
                file.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
                continue;
            foreach (var (k, line) in KeysIn(File.ReadAllLines(file)))
                yield return (k, Path.GetRelativePath(RepoPaths.Root, file) + ":" + line);
        }
    }

    [Fact]
    public void EveryKeyTheCodeUsesIsInTheTableInAllFiveLanguages()
    {
        // A dictionary cannot hold a null key, so entries without a code are dropped. For a
        // doubled code the first entry counts, as it does in the game's lookup.
        var byCode = table().Where(s => s.code != null).GroupBy(s => s.code).ToDictionary(g => g.Key, g => g.First());
        var problems = new List<string>();
        var used = KeysUsedInCode().ToList();
        foreach (var (key, where) in used)
        {
            if (!byCode.TryGetValue(key, out var script))
                problems.Add($"{where}: {key} is not in the scripts table");
            else
                problems.AddRange(Languages.Where(l => string.IsNullOrWhiteSpace(column(script, l)))
                    .Select(l => $"{where}: {key} has no {l} text"));
        }
        // Problems are collected so that one run shows them all; Distinct removes the repeats from
        // a key written twice on the same line.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
        // A scan that found no keys would report no problems either, so an empty result has to
        // fail by itself.
        Assert.NotEmpty(used);
    }

    [Fact]
    public void TheKeyScanReadsLiteralsAndSkipsComments()
    {
        var lines = new[]
        {
            "popup.Show(PopupType.yesnoAsk, new[] { \"TC49\", \"TC21\", \"TC22\" }, cb, 0.2f);",
            "var url = \"http://host/TC7\"; label.text = \"TC8\"; // \"TC9\"",
            "// label.text = \"TC10\";",
            "/// <summary>Text TC11 and \"TC12\".</summary>",
            "var s = \"say \\\"TC13\\\" here\"; var n = TC14; var m = \"TC15x\";",
        };
        // TC9 to TC12 stand in comments, TC14 is outside a literal and TC15x runs on into a
        // letter, so none of them appear. TC7 counts although it is part of an address.
        Assert.Equal(new[] { ("TC49", 1), ("TC21", 1), ("TC22", 1), ("TC7", 2), ("TC8", 2), ("TC13", 5) }, KeysIn(lines).ToArray());

        // Keys the shared code itself looks up (item names, the date format, the review prompt).
        var used = KeysUsedInCode().Select(k => k.key).ToHashSet();
        // The first set is the one that must be contained; further keys in used do no harm.
        Assert.Superset(new HashSet<string> { "TC151", "TC152", "TC196", "TC1000", "TC1003" }, used);
    }

    [Fact]
    public void CodesAreWellFormedAndUnique()
    {
        var scripts = table();
        // Leading zeros are refused, so "TC07" fails and one number cannot be written in two ways.
        Assert.All(scripts, s => Assert.Matches("^TC[1-9][0-9]*$", s.code ?? ""));
        var twice = scripts.GroupBy(s => s.code).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "keys written twice: " + string.Join(", ", twice));
    }

    [Fact]
    public void EveryTextHasAllLanguagesWithTheSamePlacesAndMarkUp()
    {
        // Matches plain places such as {0} and captures the number, which is what gets compared
        // between languages.
        var place = new Regex("\\{(\\d+)\\}");
        var problems = new List<string>();
        foreach (var s in table())
        {
            string[] texts = Languages.Select(l => column(s, l)).ToArray();
            for (int i = 0; i < Languages.Length; i++)
            {
                var t = texts[i];
                if (string.IsNullOrWhiteSpace(t))
                {
                    problems.Add($"{s.code}: {Languages[i]} is empty");
                    // The other checks have nothing to work on in an empty text, so it is reported
                    // once and left.
                    continue;
                }
                if (t != t.Trim())
                    problems.Add($"{s.code}: {Languages[i]} has blanks at its ends");
                try
                {
                    // Only the exception matters, not the result. Four arguments cover {0} to {3},
                    // so a text with {4} is reported just like one with a stray brace.
                    string.Format(t, "a", "b", "c", "d");
                }
                catch (FormatException)
                {
                    problems.Add($"{s.code}: {Languages[i]} is not a valid format (a stray brace?)");
                }
                int opened = Regex.Matches(t, "<color=#[0-9A-Fa-f]{6}>").Count;
                // The slash is optional because the lookup repairs a closing "<color>". An opening
                // tag is not counted here, since "=" follows its name instead of ">".
                int closed = Regex.Matches(t, "</?color>").Count;
                if (opened != closed)
                    problems.Add($"{s.code}: {Languages[i]} opens {opened} colour runs and closes {closed}");
            }
            // Each text is reduced to its set of place numbers, so order and repetition do not
            // matter: "{1} of {0}" and "{0}/{1}" both give "0,1". More than one distinct result
            // means the languages disagree.
            var places = texts.Where(t => t != null)
                .Select(t => string.Join(",", place.Matches(t).Select(m => m.Groups[1].Value).Distinct().OrderBy(v => v)))
                .Distinct().ToList();
            if (places.Count > 1)
                problems.Add($"{s.code}: the languages fill different places ({string.Join(" / ", places)})");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The game reads the copy in the output folder, so the other tests here say something about
    /// the game only while both files hold the same text.
    /// </summary>
    [Fact]
    public void TheCommittedTableIsTheResourceTheGameLoads()
    {
        var copied = Path.Combine(AppContext.BaseDirectory, "Resources", "Data", "scripts.json");
        Assert.Equal(File.ReadAllText(RepoPaths.ScriptsTable), File.ReadAllText(copied));
    }
}
