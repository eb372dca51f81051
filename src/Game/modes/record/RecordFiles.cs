using System.Globalization;
using System.Text;
using Platform;

namespace Game;

/// <summary>
/// SGF files of saved games on the player's disk: exporting a saved game into the export folder (the user's
/// documents folder unless the player chose another), and opening a file (dropped on the window or named at
/// launch) in the replay screen, with a notice of what was repaired or a clear refusal.
/// </summary>
public static class RecordFiles
{
    /// <summary>Preference key of the export folder chosen by the player.</summary>
    public const string ExportFolderKey = "SGF_EXPORT_FOLDER";

    /// <summary>A folder given for this run (the desktop's <c>--export-dir</c>); wins over the preference.</summary>
    public static string ExportFolderOverride;

    /// <summary>Most repairs listed in the opening notice.</summary>
    public const int NoticeNotes = 6;

    /// <summary>Where exported files go.</summary>
    public static string ExportFolder
    {
        get
        {
            if (ExportFolderSetAtLaunch) return ExportFolderOverride;
            // a folder written into the preferences by hand may still say "~/..."
            var chosen = Prefs.GetString(ExportFolderKey, "");
            if (!string.IsNullOrWhiteSpace(chosen)) return ExpandFolder(chosen) ?? chosen;
            return DefaultExportFolder;
        }
    }

    /// <summary>True when this run's folder was given at launch: the player's choice waits for a run without it.</summary>
    public static bool ExportFolderSetAtLaunch => !string.IsNullOrWhiteSpace(ExportFolderOverride);

    /// <summary>The user's documents folder, or the home folder when the system names none.</summary>
    public static string DefaultExportFolder
    {
        get
        {
            var docs = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
            if (!string.IsNullOrEmpty(docs)) return docs;
            return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
    }

    static string HomeFolder => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    // ---- choosing the export folder ----

    /// <summary>What a typed folder turned out to be.</summary>
    public enum FolderCheck { Usable, NotAbsolute, NotFound, NotAFolder, NotWritable }

    /// <summary>Longest folder text the options row shows before it cuts the middle out.</summary>
    public const int ShortFolderChars = 40;

    /// <summary>
    /// A typed folder as a full path: a leading "~" is the home folder, surrounding quotes and spaces (as a copied
    /// path often has them) are dropped, "." and ".." are resolved. Null when it is not a full path.
    /// </summary>
    public static string ExpandFolder(string typed)
    {
        var s = (typed ?? "").Trim();
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0]) s = s[1..^1].Trim();
        if (s == "~" || s.StartsWith("~/", StringComparison.Ordinal) || s.StartsWith("~" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            var home = HomeFolder;
            if (string.IsNullOrEmpty(home)) return null;
            s = s.Length <= 2 ? home : Path.Combine(home, s[2..]);
        }
        if (s.Length == 0 || !Path.IsPathFullyQualified(s)) return null;
        try
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(s));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether exports can go into the typed folder: a full path, an existing folder or one that can be made
    /// (it is made here, missing parents too), in which a small file can be written and removed. <paramref name="folder"/>
    /// is the full path; <paramref name="named"/> the path a refusal names (the file in the way, the folder that
    /// cannot be made or written). A refused folder that was made here is removed again.
    /// </summary>
    public static FolderCheck CheckFolder(string typed, out string folder, out string named)
    {
        folder = ExpandFolder(typed);
        named = folder ?? (typed ?? "").Trim();
        if (folder == null) return FolderCheck.NotAbsolute;
        var made = new List<string>();
        try
        {
            // up to the nearest part that exists: a file there leaves no room for a folder
            var missing = new Stack<string>();
            for (string part = folder; !Directory.Exists(part); part = Path.GetDirectoryName(part))
            {
                if (File.Exists(part))
                {
                    named = part;
                    return FolderCheck.NotAFolder;
                }
                // a root that is not there (a drive that is not plugged in)
                if (Path.GetDirectoryName(part) == null) return FolderCheck.NotFound;
                missing.Push(part);
            }
            while (missing.Count > 0)
            {
                var part = missing.Pop();
                Directory.CreateDirectory(part);
                made.Add(part);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            removeMade(made);
            return FolderCheck.NotFound;
        }
        string probe = Path.Combine(folder, ".go-write-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new FileStream(probe, FileMode.CreateNew, FileAccess.Write)) f.WriteByte(0);
            File.Delete(probe);
            return FolderCheck.Usable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(probe); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            removeMade(made);
            return FolderCheck.NotWritable;
        }
    }

    static void removeMade(List<string> made)
    {
        for (int i = made.Count - 1; i >= 0; i--)
        {
            try { Directory.Delete(made[i]); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        }
    }

    /// <summary>Keeps the typed folder for the exports when it passes <see cref="CheckFolder"/>; a refused one leaves the
    /// chosen folder as it was. Kept even in a run whose folder was given at launch (the options offer no change then).</summary>
    public static FolderCheck ChooseExportFolder(string typed, out string folder, out string named)
    {
        var check = CheckFolder(typed, out folder, out named);
        if (check != FolderCheck.Usable) return check;
        Prefs.SetString(ExportFolderKey, folder);
        Prefs.Save();
        return check;
    }

    /// <summary>Back to the documents folder: the player's choice is forgotten.</summary>
    public static void UseDefaultExportFolder()
    {
        Prefs.DeleteKey(ExportFolderKey);
        Prefs.Save();
    }

    /// <summary>The player's text of a refusal, naming the path.</summary>
    public static string RefusalText(FolderCheck check, string named)
    {
        var g = GuideManager.Instance;
        return check switch
        {
            FolderCheck.NotAbsolute => g.GetScript("TC3126"),
            FolderCheck.NotFound => string.Format(g.GetScript("TC3127"), named),
            FolderCheck.NotAFolder => string.Format(g.GetScript("TC3128"), named),
            FolderCheck.NotWritable => string.Format(g.GetScript("TC3129"), named),
            _ => "",
        };
    }

    /// <summary>
    /// A folder as the options row shows it: the home folder as "~", and a path longer than <paramref name="max"/>
    /// with its middle cut out ("~/…/games/go"), keeping its start and as many of its last folders as fit.
    /// </summary>
    public static string ShortFolder(string folder, int max = ShortFolderChars) => ShortFolder(folder, HomeFolder, max);

    public static string ShortFolder(string folder, string home, int max)
    {
        var p = folder ?? "";
        if (!string.IsNullOrEmpty(home))
        {
            var h = Path.TrimEndingDirectorySeparator(home);
            if (h.Length > 1 && (p == h || (p.StartsWith(h, StringComparison.Ordinal) && p.Length > h.Length && isSeparator(p[h.Length]))))
                p = "~" + p[h.Length..];
        }
        if (p.Length <= max) return p;
        const string cut = "…";
        // the start: "~/", "/" or "C:\", with the first folder when it is a root
        int headEnd = p.IndexOfAny(new[] { '/', '\\' }, 0);
        if (headEnd == 0) headEnd = p.IndexOfAny(new[] { '/', '\\' }, 1);
        string head = headEnd < 0 || headEnd + 1 + cut.Length >= max ? "" : p[..(headEnd + 1)];
        int room = max - head.Length - cut.Length;
        // the last folders that fit whole, else the end of the last one
        int from = p.Length - room;
        int sep = p.IndexOfAny(new[] { '/', '\\' }, Math.Max(from, head.Length));
        string tail = sep >= 0 && sep < p.Length - 1 ? p[sep..] : p[from..];
        return head + cut + tail;
    }

    static bool isSeparator(char c) => c == '/' || c == '\\';

    // ---- export ----

    /// <summary>The players' names of a saved game as the file names them.</summary>
    public static (string black, string white) Names(GameDataRecordInfoModel r)
    {
        var g = GuideManager.Instance;
        if (r.gameMode == 3) return (g.GetScript("TC2210"), g.GetScript("TC2211"));
        string engine = g.GetScript("TC1451");
        if (r.level >= 0 && r.level <= 2) engine += " (" + g.GetScript(r.level == 0 ? "TC24" : r.level == 1 ? "TC25" : "TC26") + ")";
        string player = g.GetScript("TC1450");
        return r.color == (int)StoneData.White ? (engine, player) : (player, engine);
    }

    /// <summary>A file name for a saved game: its date, board size and key, nothing the file system could refuse.</summary>
    public static string FileName(GameDataRecordInfoModel r)
    {
        int lines = NetManager.BoardSizeOf(r.size);
        string key = new string((r.key ?? "").Where(ch => char.IsAsciiLetterOrDigit(ch)).ToArray());
        string date = new string((r.date ?? "").Where(ch => char.IsAsciiDigit(ch) || ch == '-').ToArray());
        return "go-" + (date.Length > 0 ? date + "-" : "") + lines.ToString(CultureInfo.InvariantCulture) + "x" + lines.ToString(CultureInfo.InvariantCulture)
            + (key.Length > 0 ? "-" + key : "") + ".sgf";
    }

    /// <summary>Writes the game into the export folder; the path written, or null with <paramref name="error"/>.
    /// An existing file is never replaced: a number is added to the name.</summary>
    public static string Export(GameDataRecordInfoModel r, out string error)
    {
        error = null;
        if (r == null || r.moves == null || r.moves.Count == 0)
        {
            error = "the game has no moves";
            return null;
        }
        var (black, white) = Names(r);
        var text = RecordSgf.Write(r, black, white);
        try
        {
            var folder = ExportFolder;
            Directory.CreateDirectory(folder);
            string name = FileName(r);
            string path = Path.Combine(folder, name);
            for (int i = 2; File.Exists(path); i++)
                path = Path.Combine(folder, Path.GetFileNameWithoutExtension(name) + "-" + i.ToString(CultureInfo.InvariantCulture) + ".sgf");
            // written beside and moved, so a failed write leaves no half file under the final name
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, text, new UTF8Encoding(false));
            File.Move(tmp, path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Exports and tells the player the file's name, or why it could not be written.</summary>
    public static string ExportWithNotice(GameDataRecordInfoModel r)
    {
        var path = Export(r, out var error);
        var g = GuideManager.Instance;
        string text = path != null ? string.Format(g.GetScript("TC2216"), path) : string.Format(g.GetScript("TC2217"), error);
        PopupManager.Instance.Show(PopupType.text, new[] { RichText.Escape(text) }, null, PopupManager.DefaultOpenSeconds);
        if (path != null) AnalyticsManager.Instance.LogEvent("Record_export_sgf");
        return path;
    }

    // ---- opening ----

    static readonly Queue<string> pending = new Queue<string>();

    static RecordFiles()
    {
        World.Resetting += () => pending.Clear();
    }

    /// <summary>
    /// Opens an SGF file in the replay screen: what a file dropped on the window and <c>--open</c> do. Before the
    /// main menu is up the file waits for it; during a match it is refused, so the match is not lost.
    /// </summary>
    public static void Open(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return;
        pending.Enqueue(path);
        FileOpener.Ensure();
    }

    /// <summary>True while a file waits for the menu.</summary>
    public static bool HasPending => pending.Count > 0;

    /// <summary>Reads a file into a game for the replay; null with the player's text of the refusal.</summary>
    public static ImportedGame Read(string path, out string refusal)
    {
        refusal = null;
        string name = Path.GetFileName(path ?? "");
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                refusal = refusalText(name, "the file does not exist");
                return null;
            }
            if (info.Length > RecordSgf.MaxFileBytes)
            {
                refusal = refusalText(name, "the file is larger than " + (RecordSgf.MaxFileBytes / 1024 / 1024) + " MB");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            refusal = refusalText(name, e.Message);
            return null;
        }
        var game = RecordSgf.Read(bytes, out var why);
        if (game == null)
        {
            refusal = refusalText(name, why);
            return null;
        }
        game.FileName = name;
        return game;
    }

    static string refusalText(string name, string why) => string.Format(GuideManager.Instance.GetScript("TC2219"), name, why);

    /// <summary>The opening notice: the file's name and what was repaired or skipped.</summary>
    public static string NoticeText(ImportedGame game)
    {
        var g = GuideManager.Instance;
        var sb = new StringBuilder(string.Format(g.GetScript("TC2218"), game.FileName));
        if (game.Notes.Count > 0)
        {
            sb.Append('\n').Append(g.GetScript("TC2227"));
            foreach (var n in game.Notes.Take(NoticeNotes)) sb.Append("\n- ").Append(n);
            if (game.Notes.Count > NoticeNotes) sb.Append("\n- ").Append(string.Format(g.GetScript("TC2229"), game.Notes.Count - NoticeNotes));
        }
        return sb.ToString();
    }

    /// <summary>The screens from which a file may open: the menu, the lists and the replays (not a match under way).</summary>
    static bool mayOpenOver(HUDUIType shown) => shown is HUDUIType.main or HUDUIType.ai_play or HUDUIType.vital or HUDUIType.vital_list
        or HUDUIType.my_record or HUDUIType.my_record_play or HUDUIType.pro_record or HUDUIType.live_play or HUDUIType.shop;

    /// <summary>Runs the waiting files once the main menu of "GameScene" is up and no popup is open.</summary>
    sealed class FileOpener : Behaviour
    {
        static FileOpener instance;

        public static void Ensure()
        {
            if (instance != null) return;
            var go = new GameObject("RecordFileOpener");
            DontDestroyOnLoad(go);
            instance = go.AddComponent<FileOpener>();
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
        }

        protected override void Update()
        {
            if (pending.Count == 0) return;
            var menu = TitleController.Current;
            if (menu == null || menu.hudController == null || !GameDataManager.Exists || GameDataManager.Instance.IsLogoOrTitle) return;
            if (PopupManager.Instance == null || PopupManager.Instance.CurrentPopup != PopupType.none) return;
            var replay = menu.record_mainController as RecordMainController;
            if (replay == null) return;
            var path = pending.Dequeue();
            if (!mayOpenOver(menu.hudController.currentType))
            {
                show("TC2228");
                return;
            }
            var game = Read(path, out var refusal);
            if (game == null)
            {
                show(refusal);
                return;
            }
            menu.gameObject.SetActive(false);
            foreach (var screen in menu.Screens)
                if (!ReferenceEquals(screen, replay)) screen.gameObject.SetActive(false);
            replay.gameObject.SetActive(true);
            replay.SetImported(game);
            show(NoticeText(game));
            AnalyticsManager.Instance.LogEvent("Record_open_sgf");
        }

        static void show(string text) =>
            PopupManager.Instance.Show(PopupType.text, new[] { RichText.Escape(GuideManager.Instance.GetScript(text)) }, null, PopupManager.DefaultOpenSeconds);
    }
}
