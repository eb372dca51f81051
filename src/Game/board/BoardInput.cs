using Platform;

namespace Game;

/// <summary>The player's board choices, kept in the preferences.</summary>
public static class BoardPrefs
{
    public const string OneClickKey = "BOARD_ONE_CLICK";
    public const string CoordinatesKey = "BOARD_COORDINATES";
    public const string MoveNumbersKey = "BOARD_MOVE_NUMBERS";

    /// <summary>A click on an empty point places the stone at once (off by default: a mis-click costs in a paid game).</summary>
    public static bool OneClick { get => Prefs.GetInt(OneClickKey, 0) == 1; set => set_(OneClickKey, value); }
    /// <summary>Letters and numbers around the board (on by default).</summary>
    public static bool Coordinates { get => Prefs.GetInt(CoordinatesKey, 1) == 1; set => set_(CoordinatesKey, value); }
    /// <summary>Move numbers on the stones (off by default).</summary>
    public static bool MoveNumbers { get => Prefs.GetInt(MoveNumbersKey, 0) == 1; set => set_(MoveNumbersKey, value); }

    /// <summary>After any of the choices changes.</summary>
    public static event Action Changed;

    static void set_(string key, bool on)
    {
        Prefs.SetInt(key, on ? 1 : 0);
        Prefs.Save();
        Changed?.Invoke();
    }

    static BoardPrefs() => World.Resetting += () => Changed = null;
}

/// <summary>
/// The play buttons of a board screen, so the board's second click and the keyboard press the very same buttons
/// (with their prices, questions and covers): a button acts only when a tap on its centre would reach it.
/// A screen sets the buttons it has; the others stay null and their keys do nothing.
/// </summary>
public sealed class BoardActions : Behaviour
{
    public Button confirm, pass, undo, judgment, resign, hint;
    /// <summary>The end panel's button that keeps the finished game in the saved list.</summary>
    public Button save;
    /// <summary>A replay's steps back and forward (the left and right arrows where no point is chosen).</summary>
    public Button previous, next;

    /// <summary>The actions of the screen a board belongs to, or null.</summary>
    public static BoardActions Of(MainController screen) =>
        screen == null ? null : screen.GetComponent<BoardActions>() ?? screen.GetComponentInParent<BoardActions>();

    public bool Confirm() => Press(confirm);
    public bool Pass() => Press(pass);
    public bool Undo() => Press(undo);
    public bool Judgment() => Press(judgment);
    public bool Resign() => Press(resign);
    public bool Hint() => Press(hint);
    public bool Save() => Press(save);

    /// <summary>The button a letter key presses (P pass, U undo, J judgment, R resign, H hint, S save), or null.</summary>
    public Button ForKey(char upper) => upper switch
    {
        'P' => pass,
        'U' => undo,
        'J' => judgment,
        'R' => resign,
        'H' => hint,
        'S' => save,
        _ => null,
    };

    /// <summary>Clicks <paramref name="button"/> when it is shown, on, and not under a popup, cover or anything else.</summary>
    public static bool Press(Button button)
    {
        if (button == null || !Driver.IsShown(button.gameObject) || !button.IsInteractable()) return false;
        var hit = EventSystem.Raycast(button.transform.screenRect.center);
        if (hit == null || !isInside(hit, button.gameObject)) return false;
        button.onClick.Invoke();
        return true;
    }

    internal static bool isInside(GameObject go, GameObject root)
    {
        for (var g = go; g != null; g = g.parent) if (ReferenceEquals(g, root)) return true;
        return false;
    }
}

/// <summary>
/// The keyboard on a board screen: arrows move the guide, Enter or Space confirms, a typed point such as Q16 moves
/// the guide there, P passes, U undoes, J asks for a judgment, R resigns, H asks for a hint, S saves the ended game
/// (each through the screen's own button). A letter that is also a column of the board (P, J, R, H on 19 lines) acts when no row
/// number follows within a moment, or at once with Enter. On a replay (no confirm button) letters are only keys and
/// the left and right arrows step. Escape is the back key everywhere. Nothing acts while a text field has the keys or
/// the board is covered.
/// </summary>
public sealed class BoardKeyboard : Behaviour
{
    /// <summary>How long a typed action letter waits for a row number before it acts (real seconds).</summary>
    public const float PassWait = 0.8f;

    public MainController screen;
    /// <summary>Where the point being typed is shown ("Q1_"); hidden while nothing is typed. Optional.</summary>
    public Label typedLabel;
    /// <summary>Shown with <see cref="typedLabel"/> (its chip); optional.</summary>
    public GameObject typedChip;
    string typed = "";
    char pending;
    float pendingAt = -1;

    /// <summary>The point being typed ("Q1" while Q16 is on its way); empty when none.</summary>
    public string Typed => typed;

    /// <summary>What the player sees of the typed point: "Q1_" while it is typed, empty when none.</summary>
    public string TypedShown => typed.Length == 0 ? "" : typed + "_";

    protected override void Awake() => screen ??= GetComponent<MainController>();

    protected override void OnDisable() => clear();

    void clear()
    {
        typed = "";
        pending = '\0';
        pendingAt = -1;
        showTyped();
    }

    protected override void Update()
    {
        if (screen == null || !screen.isActiveAndEnabled) return;
        var sc = stones();
        var actions = BoardActions.Of(screen);
        if (pendingAt >= 0 && Time.realtimeSinceStartup >= pendingAt)
        {
            char letter = pending;
            clear();
            act(actions, letter);
        }
        var text = Input.inputString;
        bool arrows = Input.GetArrowDown(ArrowKeys.Up) || Input.GetArrowDown(ArrowKeys.Down)
            || Input.GetArrowDown(ArrowKeys.Left) || Input.GetArrowDown(ArrowKeys.Right);
        if (text.Length == 0 && !arrows) return;
        if (KeyUse.TakenThisFrame || textFieldFocused() || sc == null || covered(sc)) return;
        KeyUse.Take();
        foreach (char ch in text) key(ch, sc, actions);
        if (arrows && actions != null && actions.confirm == null) step(actions);
        else if (arrows) moveGuide(sc);
        showTyped();
    }

    static void act(BoardActions actions, char letter)
    {
        var button = actions?.ForKey(letter);
        if (button != null) BoardActions.Press(button);
    }

    void key(char ch, StonesController sc, BoardActions actions)
    {
        int size = screen.BoardSize;
        char up = char.ToUpperInvariant(ch);
        if (ch == '\n' || ch == ' ')
        {
            char letter = pending;
            clear();
            if (letter != '\0') act(actions, letter);
            else actions?.Confirm();
            return;
        }
        if (ch == '\b') { clear(); return; }
        if (char.IsAsciiDigit(ch))
        {
            if (typed.Length == 0) return;
            pending = '\0';
            pendingAt = -1;
            var next = typed + ch;
            if (Go.PointText.TryParse(next, size, true, out int r, out int c))
            {
                typed = next;
                if (sc.AcceptsTouch()) guideByKey(r, c);
            }
            return;
        }
        int column = Go.PointText.Column(up);
        // a screen without a confirm button (a replay) or a game that has ended takes no points: letters are only keys
        bool isColumn = column >= 0 && column < size && actions?.confirm != null && screen.IsPlay;
        bool isAction = actions?.ForKey(up) != null;
        pending = '\0';
        pendingAt = -1;
        typed = isColumn ? up.ToString() : "";
        if (!isAction) return;
        if (isColumn)
        {
            // a column as well: the row number may follow
            pending = up;
            pendingAt = Time.realtimeSinceStartup + PassWait;
        }
        else act(actions, up);
    }

    void showTyped()
    {
        bool on = typed.Length > 0;
        if (typedLabel != null && on) typedLabel.text = TypedShown;
        var chip = typedChip != null ? typedChip : typedLabel?.gameObject;
        if (chip != null && chip.activeSelf != on) chip.SetActive(on);
    }

    /// <summary>A small chip that shows the point being typed, at (x, y) of <paramref name="parent"/>, hidden until
    /// something is typed; the screen's <see cref="BoardKeyboard"/> fills it.</summary>
    public static (GameObject chip, Label label) TypedChip(GameObject parent, float x, float y)
    {
        var chip = UI.Image(parent, "typedPoint", new Color(0.04f, 0.05f, 0.06f, 0.92f), x, y, 260, 90);
        chip.shape = ImageShape.RoundedRect;
        chip.cornerRadius = 24;
        chip.raycastTarget = false;
        var label = UI.Label(chip.gameObject, "typedText", "", 58);
        label.transform.Stretch();
        label.color = new Color(0.96f, 0.78f, 0.3f);
        label.raycastTarget = false;
        chip.gameObject.SetActive(false);
        return (chip.gameObject, label);
    }

    /// <summary>A replay: left one move back, right one move on.</summary>
    static void step(BoardActions actions)
    {
        if (Input.GetArrowDown(ArrowKeys.Left)) BoardActions.Press(actions.previous);
        else if (Input.GetArrowDown(ArrowKeys.Right)) BoardActions.Press(actions.next);
    }

    /// <summary>The guide moved by a key: the mouse's ghost goes, so a resting pointer does not show a second stone.</summary>
    void guideByKey(int r, int c)
    {
        screen.boardGuideController?.HideHover();
        screen.ShowBoardGuide(r, c, 2);
    }

    /// <summary>One step in the arrows' direction to the next empty point; from the pointer's point or the centre when no guide is shown.</summary>
    void moveGuide(StonesController sc)
    {
        if (!sc.AcceptsTouch()) return;
        var guide = screen.boardGuideController;
        if (guide == null) return;
        int size = screen.BoardSize;
        var (r, c) = guide.GetCurrentPosition();
        if (r < 0 || c < 0)
        {
            if (guide.HoverRow >= 0) (r, c) = (guide.HoverRow, guide.HoverCol);
            else r = c = size / 2;
            if (isEmpty(r, c)) { guideByKey(r, c); return; }
        }
        int dr = (Input.GetArrowDown(ArrowKeys.Down) ? 1 : 0) - (Input.GetArrowDown(ArrowKeys.Up) ? 1 : 0);
        int dc = (Input.GetArrowDown(ArrowKeys.Right) ? 1 : 0) - (Input.GetArrowDown(ArrowKeys.Left) ? 1 : 0);
        if (dr == 0 && dc == 0) return;
        for (int nr = r + dr, nc = c + dc; nr >= 0 && nc >= 0 && nr < size && nc < size; nr += dr, nc += dc)
        {
            if (!isEmpty(nr, nc)) continue;
            guideByKey(nr, nc);
            return;
        }
    }

    bool isEmpty(int r, int c) => screen.board != null && screen.GetBoardData(r, c).Stone == 0;

    StonesController stones() => screen.boardStone == null ? null : screen.boardStone.GetComponentInChildren<StonesController>();

    internal static bool textFieldFocused()
    {
        var sel = EventSystem.currentSelected;
        var field = sel == null ? null : sel.GetComponent<InputField>();
        return field != null && field.isFocused;
    }

    /// <summary>A popup, a waiting cover or another screen lies over the board's centre.</summary>
    static bool covered(StonesController sc)
    {
        if (!sc.gameObject.activeInHierarchy) return true;
        var board = sc.gameObject.parent ?? sc.gameObject;
        var hit = EventSystem.Raycast(board.transform.screenRect.center);
        return hit == null || !BoardActions.isInside(hit, board);
    }
}

/// <summary>One key press does one thing: the first handler of a frame's keys takes them, so the Enter that answers a
/// question cannot also confirm a stone, nor the Enter that asks it also answer it.</summary>
public static class KeyUse
{
    static int takenFrame = -1;
    static KeyUse() => World.Resetting += () => takenFrame = -1;
    public static bool TakenThisFrame => takenFrame == Time.frameCount;
    public static void Take() => takenFrame = Time.frameCount;
}

/// <summary>Enter presses the open popup's confirm button ("confirmBtn"), when a tap on it would reach it; Escape is
/// already the back key that cancels.</summary>
public sealed class PopupKeys : Behaviour
{
    protected override void Update()
    {
        if (Input.inputString.IndexOf('\n') < 0 || KeyUse.TakenThisFrame) return;
        var pm = PopupManager.Instance;
        if (pm == null || pm.CurrentPopup == PopupType.none) return;
        var popup = pm.CurrentPopupObject;
        if (popup == null || !popup.activeInHierarchy || BoardKeyboard.textFieldFocused()) return;
        var confirm = popup.transform.Find("confirmBtn")?.GetComponent<Button>();
        if (confirm == null) return;
        KeyUse.Take();
        BoardActions.Press(confirm);
    }
}
