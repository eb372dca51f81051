using Game;
using Game.Tests.Shell.Menu;
using Platform;
using static Game.RecordFiles;

namespace Game.Tests.Shell.Options;

/// <summary>The folder that saved games are exported into: its checks, where exports then go, and its row and popup
/// in the options dialog.</summary>
public sealed class ExportFolderTests : IDisposable
{
    const string Dialog = "PopupCanvas/layer/popups/OptionPopup";
    const string Folder = Dialog + "/innerLayer/ExportFolderPopup";
    readonly MenuRun run = new();
    readonly string dir = Directory.CreateTempSubdirectory("go-export-folder-").FullName;
    readonly List<string> locked = new();

    public void Dispose()
    {
        ExportFolderOverride = null;
        foreach (var path in locked) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        run.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string at(string relative) => relative.Replace("{tmp}", dir);

    static GameDataRecordInfoModel game() => new GameDataRecordInfoModel
    {
        key = "MR1766540000", date = "2026-12-24", color = -1, result = 1, score = 2.5f, gameMode = 1, size = 2, bonus = 6, level = 1,
        moves = new List<string> { "E5", "C3", "" },
    };

    /// <summary>What is typed, what the check answers, and the path it names ({tmp} is the test's folder).</summary>
    public static TheoryData<string, FolderCheck, string> Paths()
    {
        var rows = new TheoryData<string, FolderCheck, string>
        {
            { "", FolderCheck.NotAbsolute, "" },
            { "Go/games", FolderCheck.NotAbsolute, "Go/games" },
            { "./games", FolderCheck.NotAbsolute, "./games" },
            // "~someone" is another user's home: not expanded, so not a full path
            { "~someone/games", FolderCheck.NotAbsolute, "~someone/games" },
            { "{tmp}", FolderCheck.Usable, "{tmp}" },
            // missing parents are made; the quotes, spaces and the last slash of a copied path are dropped
            { "{tmp}/new/deeper/go", FolderCheck.Usable, "{tmp}/new/deeper/go" },
            { "  '{tmp}/quoted/go/'  ", FolderCheck.Usable, "{tmp}/quoted/go" },
            { "{tmp}/new/../other", FolderCheck.Usable, "{tmp}/other" },
            { "{tmp}/notes.txt", FolderCheck.NotAFolder, "{tmp}/notes.txt" },
            // a file halfway: it is the path named
            { "{tmp}/notes.txt/go/games", FolderCheck.NotAFolder, "{tmp}/notes.txt" },
            // nobody, root included, makes a folder or writes a file in /proc
            { "/proc/go-export/games", FolderCheck.NotFound, "/proc/go-export/games" },
            { "/proc", FolderCheck.NotWritable, "/proc" },
        };
        // permissions bind only a user who is not root (CI runs as root)
        if (!Environment.IsPrivilegedProcess)
        {
            rows.Add("{tmp}/locked", FolderCheck.NotWritable, "{tmp}/locked");
            rows.Add("{tmp}/locked/inside", FolderCheck.NotFound, "{tmp}/locked/inside");
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void AFolderIsCheckedBeforeItIsKept(string typed, FolderCheck expected, string named)
    {
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "a file, not a folder");
        var lockedDir = Directory.CreateDirectory(Path.Combine(dir, "locked")).FullName;
        if (!Environment.IsPrivilegedProcess)
        {
            File.SetUnixFileMode(lockedDir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            locked.Add(lockedDir);
        }
        var before = Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order().ToArray();

        var check = CheckFolder(at(typed), out var folder, out var namedPath);

        Assert.Equal(expected, check);
        Assert.Equal(at(named), namedPath);
        if (check == FolderCheck.Usable)
        {
            Assert.Equal(at(named), folder);
            // made, and the write check left nothing in it
            Assert.True(Directory.Exists(folder));
            Assert.Empty(Directory.GetFileSystemEntries(folder).Where(e => !before.Contains(e) && File.Exists(e)));
        }
        else
        {
            // a refused folder leaves the disk as it was
            Assert.Equal(before, Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order().ToArray());
        }
    }

    [Theory]
    [InlineData("~", "")]
    [InlineData("~/Documents/Go", "Documents/Go")]
    [InlineData("\"~/Go games\"", "Go games")]
    public void ALeadingTildeIsTheHomeFolder(string typed, string underHome)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(Path.TrimEndingDirectorySeparator(Path.Combine(home, underHome)), ExpandFolder(typed));
    }

    [Theory]
    [InlineData("/home/ann/Documents/Go", "~/Documents/Go")]
    [InlineData("/home/ann", "~")]
    // another folder that starts with the home's name is not under it
    [InlineData("/home/anna/Go", "/home/anna/Go")]
    [InlineData("/home/ann/a-rather-long-folder-name/with/several/levels/of/sgf-exports", "~/…/with/several/levels/of/sgf-exports")]
    [InlineData("/media/usb-stick/backups/2026/december/games/sgf-exports", "/media/…/2026/december/games/sgf-exports")]
    // the last folder alone is too long: its end is kept
    [InlineData("/srv/a-single-folder-name-that-is-far-too-long-to-show-whole", "/srv/…that-is-far-too-long-to-show-whole")]
    public void TheRowShowsAShortFolder(string folder, string shown)
    {
        var text = ShortFolder(folder, "/home/ann", 40);
        Assert.Equal(shown, text);
        Assert.True(text.Length <= 40);
    }

    [Fact]
    public void AKeptFolderIsWhereTheNextExportWrites_ARefusalKeepsIt_AndDefaultGoesBack()
    {
        var chosen = Path.Combine(dir, "exports", "go");
        Assert.Equal(FolderCheck.Usable, ChooseExportFolder(chosen, out _, out _));
        Assert.Equal(chosen, Prefs.GetString(ExportFolderKey, ""));
        var file = Export(game(), out var error);
        Assert.Null(error);
        Assert.Equal(chosen, Path.GetDirectoryName(file));

        File.WriteAllText(Path.Combine(dir, "notes.txt"), "x");
        Assert.Equal(FolderCheck.NotAFolder, ChooseExportFolder(Path.Combine(dir, "notes.txt"), out _, out _));
        Assert.Equal(FolderCheck.NotAbsolute, ChooseExportFolder("games", out _, out _));
        Assert.Equal(chosen, Prefs.GetString(ExportFolderKey, ""));
        Assert.Equal(chosen, Path.GetDirectoryName(Export(game(), out _)));

        UseDefaultExportFolder();
        Assert.False(Prefs.HasKey(ExportFolderKey));
        Assert.Equal(DefaultExportFolder, ExportFolder);
    }

    [Fact]
    public void TheLaunchFolderWinsAndTheRowSaysItWasSetAtLaunch()
    {
        var chosen = Directory.CreateDirectory(Path.Combine(dir, "chosen")).FullName;
        var launch = Directory.CreateDirectory(Path.Combine(dir, "launch")).FullName;
        ChooseExportFolder(chosen, out _, out _);
        ExportFolderOverride = launch;
        Assert.Equal(launch, Path.GetDirectoryName(Export(game(), out _)));

        run.Start();
        var dialog = open();
        Assert.Equal(ShortFolder(launch), run.host.TextOf(Dialog + "/exportFolderText"));
        Assert.Equal("Set at launch", run.host.TextOf(Dialog + "/exportFolderBtn"));
        Assert.False(run.host.Get<Button>(Dialog + "/exportFolderBtn").interactable);
        dialog.OnClickExportFolder();
        Assert.Null(dialog.exportFolderPopup);

        // the next run without the launch option takes the player's folder again
        ExportFolderOverride = null;
        Assert.Equal(chosen, ExportFolder);
    }

    OptionPopup open()
    {
        run.host.Tap("HUDCanvas/safeArea/bundle/bar/optionBtn");
        run.host.Advance(0.3);
        Assert.Equal(PopupType.option, run.Popup);
        return run.host.Find(Dialog).GetComponent<OptionPopup>();
    }

    [Fact]
    public void ThePopupTakesATypedFolder_SaysWhyItRefusesOne_AndTheRowShowsTheKeptOne()
    {
        run.Start();
        var dialog = open();
        Assert.Equal(ShortFolder(DefaultExportFolder), run.host.TextOf(Dialog + "/exportFolderText"));
        Assert.Equal("Change", run.host.TextOf(Dialog + "/exportFolderBtn"));

        run.host.Tap(Dialog + "/exportFolderBtn");
        var popup = dialog.exportFolderPopup;
        Assert.NotNull(popup);
        // the current folder, ready for typing
        Assert.Equal(ExportFolder, popup.inputField.text);
        Assert.True(popup.inputField.isFocused);

        // Enter with a relative folder: refused with the reason, the field still taking typing, nothing kept
        run.host.Tap(Folder + "/inputField/clearBtn");
        run.host.Type("Go/games\n");
        Assert.Same(popup, dialog.exportFolderPopup);
        Assert.Equal(FolderCheck.NotAbsolute, popup.LastCheck);
        Assert.Equal(GuideManager.Instance.GetScript("TC3126"), popup.messageText.text);
        Assert.True(popup.inputField.isFocused);
        Assert.False(Prefs.HasKey(ExportFolderKey));

        // mended by typing on (Backspace too); Enter keeps it and closes the popup, not the dialog
        var chosen = Path.Combine(dir, "games");
        run.host.Type("\b\b\b\b\b\b\b\b" + chosen + "\n");
        Assert.Null(dialog.exportFolderPopup);
        Assert.False(dialog.innerLayer.activeSelf);
        Assert.Equal(PopupType.option, run.Popup);
        Assert.Equal(chosen, Prefs.GetString(ExportFolderKey, ""));
        Assert.True(Directory.Exists(chosen));
        Assert.Equal(ShortFolder(chosen), run.host.TextOf(Dialog + "/exportFolderText"));

        // the default button forgets the choice
        run.host.Tap(Dialog + "/exportFolderBtn");
        run.host.Tap(Folder + "/defaultBtn");
        Assert.False(Prefs.HasKey(ExportFolderKey));
        Assert.Equal(ShortFolder(DefaultExportFolder), run.host.TextOf(Dialog + "/exportFolderText"));
    }

    [Fact]
    public void EscapeAndCancelCloseOnlyThePopup_AndKeepTheFolder()
    {
        var chosen = Directory.CreateDirectory(Path.Combine(dir, "kept")).FullName;
        ChooseExportFolder(chosen, out _, out _);
        run.Start();
        var dialog = open();

        var elsewhere = Path.Combine(dir, "elsewhere");
        run.host.Tap(Dialog + "/exportFolderBtn");
        run.host.Type("\b" + elsewhere);
        run.host.Back();
        Assert.Null(dialog.exportFolderPopup);
        // the press that closed the popup did not also close the dialog
        Assert.Equal(PopupType.option, run.Popup);
        run.host.Frames(1);
        Assert.Equal(PopupType.option, run.Popup);

        // the field still has the typing when the button ends its edit
        run.host.Tap(Dialog + "/exportFolderBtn");
        run.host.Type("\b" + elsewhere);
        run.host.Tap(Folder + "/cancelBtn");
        Assert.Null(dialog.exportFolderPopup);
        Assert.Equal(chosen, Prefs.GetString(ExportFolderKey, ""));
        Assert.False(Directory.Exists(elsewhere));
        Assert.Equal(ShortFolder(chosen), run.host.TextOf(Dialog + "/exportFolderText"));

        // with the popup gone, the back key closes the dialog as before
        run.host.Back();
        Assert.Equal(PopupType.none, run.Popup);
    }

    [Fact]
    public void AnEnterOutsideTheFieldAndTheUseButtonUseTheFolder_RefusalsInThePlayersLanguage()
    {
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "x");
        run.Start();
        GameDataManager.Instance.Language = GameLanguageType.jpn;
        var dialog = open();
        run.host.Tap(Dialog + "/exportFolderBtn");
        var popup = dialog.exportFolderPopup;
        popup.inputField.text = Path.Combine(dir, "notes.txt");
        popup.inputField.DeactivateInputField();
        run.host.Frames(1);
        run.host.Type("\n");
        Assert.Equal(FolderCheck.NotAFolder, popup.LastCheck);
        var expected = string.Format(GuideManager.Instance.GetScript("TC3128"), Path.Combine(dir, "notes.txt"));
        Assert.Contains("ファイル", expected);
        Assert.Equal(expected, popup.messageText.text);
        Assert.False(Prefs.HasKey(ExportFolderKey));

        popup.inputField.text = dir;
        run.host.Tap(Folder + "/confirmBtn");
        Assert.Null(dialog.exportFolderPopup);
        Assert.Equal(dir, Prefs.GetString(ExportFolderKey, ""));
    }
}
