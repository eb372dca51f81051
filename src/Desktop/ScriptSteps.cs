/*
 * Turns the text of a script into a list of steps, checking the form of each argument while
 * reading. Parse splits a line into a verb and the rest, picks the StepKind and fills the
 * ScriptStep fields that kind uses; the first bad line throws ScriptError, so the caller gets
 * either the whole list or none of it. File names are made absolute against baseDir. A drop's
 * wildcard stays in its path until ResolveDrop is called when the step runs.
 */
using System.Globalization;

namespace Desktop;

/// <summary>
/// Type comes from "type" lines and KeyText from "key" lines; ScriptRunner handles both by typing
/// the step's text.
/// </summary>
public enum StepKind { Frames, Wait, Tap, KeyBack, Type, Screenshot, Resize, Quit, KeyArrow, KeyFullscreen, Hover, Await, Drop, KeyText }

/// <summary>One line of a --script file.</summary>
public sealed class ScriptStep
{
    /// <summary>
    /// Decides which of the fields below have a meaning; the others keep their defaults.
    /// </summary>
    public StepKind Kind;
    public int Frames;
    /// <summary>
    /// For a wait the least time to keep drawing frames, for an await the longest time before the
    /// step fails.
    /// </summary>
    public double Seconds;
    public string Text;   // tap path, typed text (a key's too), screenshot or dropped file
    public int Width, Height;
    public Platform.ArrowKeys Arrow;
    /// <summary>
    /// Counted from 1 with blank and comment lines included, so it matches the line shown in an
    /// editor.
    /// </summary>
    public int Line;
    public string Source;

    public override string ToString() => $"line {Line}: {Source}";
}

/// <summary>Reads the steps of a --script file: one a line, blank lines and lines starting with # skipped.</summary>
public static class ScriptParser
{
    public sealed class ScriptError : Exception
    {
        public ScriptError(string message) : base(message) { }
    }

    /// <summary>The file a <c>drop</c> step names; a "*" in its name picks the newest matching file when the step
    /// runs (a file the game wrote under a name of its own); null when none matches.</summary>
    public static string ResolveDrop(string path)
    {
        string name = Path.GetFileName(path);
        // Without a "*" the path is returned as it is, whether or not the file exists; null is for
        // a pattern that finds nothing. A "*" in the folder part is not treated as a pattern.
        if (!name.Contains('*')) return path;
        string folder = Path.GetDirectoryName(path);
        if (folder == null || !Directory.Exists(folder)) return null;
        return new DirectoryInfo(folder).GetFiles(name).OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName;
    }

    public static List<ScriptStep> Parse(string text, string baseDir)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i].TrimEnd('\r');
            string line = raw.Trim();
            // The line is trimmed first, so an indented # also starts a comment; a # further along
            // belongs to the argument.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // For "tap A/B" the space is at 3, which gives the verb "tap" and the rest "A/B". Only
            // a space ends the verb: with a tab after it, the whole line is read as one unknown
            // verb.
            int sp = line.IndexOf(' ');
            string verb = sp < 0 ? line : line[..sp];
            string rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            var step = new ScriptStep { Line = i + 1, Source = line };
            // Throws on every call, so code after a failed check is not reached and the cases
            // below need no else. The string return type is never used.
            string Fail(string why) => throw new ScriptError($"script step \"{line}\" (line {i + 1}): {why}");
            switch (verb)
            {
                case "frames":
                    // NumberStyles.None accepts digits alone, so "-3", "+3" and "1.5" fail. The
                    // value is parsed straight into the step's field.
                    if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out step.Frames) || step.Frames < 1)
                        Fail("needs a whole number of frames, at least 1");
                    step.Kind = StepKind.Frames;
                    break;
                case "wait":
                    // AllowDecimalPoint leaves out signs and exponents, so "-1" and "1e3" are
                    // refused by the parse itself; the invariant culture makes the point the
                    // decimal sign on every system.
                    if (!double.TryParse(rest, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out step.Seconds) || step.Seconds > 3600)
                        Fail("needs a number of seconds from 0 to 3600");
                    step.Kind = StepKind.Wait;
                    break;
                case "await":
                    {
                        // await PATH [SECONDS]: until the object takes taps, at most SECONDS (default 60)
                        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        // Splitting at spaces means the path of an await cannot contain one, while
                        // tap and hover take the whole rest of the line as their path.
                        if (parts.Length == 0 || parts.Length > 2) Fail("needs the name path of an object and, optionally, the most seconds to wait");
                        // Set before the second part is parsed, which overwrites it when there is
                        // one.
                        step.Seconds = 60;
                        if (parts.Length == 2 && (!double.TryParse(parts[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out step.Seconds)
                            || step.Seconds <= 0 || step.Seconds > 3600))
                            Fail("the most seconds to wait is a number above 0 and up to 3600");
                        step.Kind = StepKind.Await;
                        step.Text = parts[0];
                        break;
                    }
                case "tap":
                    if (rest.Length == 0) Fail("needs the name path of an object");
                    step.Kind = StepKind.Tap;
                    step.Text = rest;
                    break;
                case "key":
                    switch (rest)
                    {
                        case "back": step.Kind = StepKind.KeyBack; break;
                        case "f11": step.Kind = StepKind.KeyFullscreen; break;
                        case "up": step.Kind = StepKind.KeyArrow; step.Arrow = Platform.ArrowKeys.Up; break;
                        case "down": step.Kind = StepKind.KeyArrow; step.Arrow = Platform.ArrowKeys.Down; break;
                        case "left": step.Kind = StepKind.KeyArrow; step.Arrow = Platform.ArrowKeys.Left; break;
                        case "right": step.Kind = StepKind.KeyArrow; step.Arrow = Platform.ArrowKeys.Right; break;
                        // as the window reports them: Enter and Backspace as their control characters, the rest as typed
                        case "enter": step.Kind = StepKind.KeyText; step.Text = "\n"; break;
                        case "space": step.Kind = StepKind.KeyText; step.Text = " "; break;
                        case "backspace": step.Kind = StepKind.KeyText; step.Text = "\b"; break;
                        default:
                            // The character keeps its case, so "key A" types a capital A, while
                            // the key names above match in lower case only.
                            if (rest.Length == 1 && char.IsAsciiLetterOrDigit(rest[0]))
                            {
                                step.Kind = StepKind.KeyText;
                                step.Text = rest;
                                break;
                            }
                            Fail("the keys are back, f11, up, down, left, right, enter, space, backspace and a letter or digit");
                            break;
                    }
                    break;
                case "hover":
                    if (rest.Length == 0) Fail("needs the name path of an object");
                    step.Kind = StepKind.Hover;
                    step.Text = rest;
                    break;
                case "type":
                    // Only the one separating space is dropped: typed text may have its own.
                    step.Kind = StepKind.Type;
                    // Cut from raw and not from the trimmed line, so spaces at the end are kept as
                    // well. The offset is the verb's 4 letters plus one space: "type  hi " gives "
                    // hi " with both of its own spaces.
                    step.Text = sp < 0 ? "" : raw.TrimStart()[(verb.Length + 1)..];
                    break;
                case "screenshot":
                    if (rest.Length == 0) Fail("needs a file name");
                    step.Kind = StepKind.Screenshot;
                    // An absolute name replaces baseDir in Path.Combine. The full path keeps
                    // pointing to the same place if the working directory changes later.
                    step.Text = Path.GetFullPath(Path.Combine(baseDir, rest));
                    break;
                case "resize":
                    {
                        // "800x600" splits into 800 and 600. Spaces around the x are refused, as
                        // the parse takes digits only.
                        var wh = rest.Split('x', 'X');
                        if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out step.Width)
                            || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out step.Height)
                            || step.Width < 100 || step.Height < 100 || step.Width > 8000 || step.Height > 8000)
                            Fail("needs WIDTHxHEIGHT in pixels (100 to 8000)");
                        step.Kind = StepKind.Resize;
                        break;
                    }
                case "drop":
                    if (rest.Length == 0) Fail("needs a file name");
                    step.Kind = StepKind.Drop;
                    step.Text = Path.GetFullPath(Path.Combine(baseDir, rest));
                    break;
                case "quit":
                    if (rest.Length > 0) Fail("takes no argument");
                    step.Kind = StepKind.Quit;
                    break;
                // A new verb needs a case above, a StepKind, a branch in ScriptRunner.Do and an
                // entry in this message.
                default:
                    Fail("unknown step (steps: frames N, wait SECONDS, await PATH [SECONDS], tap PATH, hover PATH, key back|f11|up|down|left|right|enter|space|backspace|LETTER|DIGIT, type TEXT, screenshot FILE, resize WxH, drop FILE, quit)");
                    break;
            }
            steps.Add(step);
        }
        return steps;
    }
}
