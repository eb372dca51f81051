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
            if (!string.IsNullOrWhiteSpace(ExportFolderOverride)) return ExportFolderOverride;
            var chosen = Prefs.GetString(ExportFolderKey, "");
            if (!string.IsNullOrWhiteSpace(chosen)) return chosen;
            return DefaultExportFolder;
        }
    }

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
