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
/// </summary>
public sealed class BoardActions : Behaviour
{
    public Button confirm, pass, undo;

    /// <summary>The actions of the screen a board belongs to, or null.</summary>
    public static BoardActions Of(MainController screen) =>
        screen == null ? null : screen.GetComponent<BoardActions>() ?? screen.GetComponentInParent<BoardActions>();

    public bool Confirm() => Press(confirm);
    public bool Pass() => Press(pass);
    public bool Undo() => Press(undo);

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
/// the guide there, P passes (on boards with a P column, when no number follows within a moment, or at once with
/// Enter), U undoes. Escape is the back key everywhere. Nothing acts while a text field has the keys or the board
/// is covered.
/// </summary>
public sealed class BoardKeyboard : Behaviour
{
    /// <summary>How long a typed P waits for a row number before it means pass (real seconds).</summary>
    public const float PassWait = 0.8f;

    public MainController screen;
    string typed = "";
    float passAt = -1;

    /// <summary>The point being typed ("Q1" while Q16 is on its way); empty when none.</summary>
    public string Typed => typed;

    protected override void Awake() => screen ??= GetComponent<MainController>();

    protected override void OnDisable()
    {
        typed = "";
        passAt = -1;
    }

    protected override void Update()
    {
        if (screen == null || !screen.isActiveAndEnabled) return;
        var sc = stones();
        var actions = BoardActions.Of(screen);
        if (passAt >= 0 && Time.realtimeSinceStartup >= passAt)
        {
            passAt = -1;
            typed = "";
            actions?.Pass();
        }
        var text = Input.inputString;
        bool arrows = Input.GetArrowDown(ArrowKeys.Up) || Input.GetArrowDown(ArrowKeys.Down)
            || Input.GetArrowDown(ArrowKeys.Left) || Input.GetArrowDown(ArrowKeys.Right);
        if (text.Length == 0 && !arrows) return;
        if (KeyUse.TakenThisFrame || textFieldFocused() || sc == null || covered(sc)) return;
        KeyUse.Take();
        foreach (char ch in text) key(ch, sc, actions);
        if (arrows) moveGuide(sc);
    }

    void key(char ch, StonesController sc, BoardActions actions)
    {
        int size = screen.BoardSize;
        char up = char.ToUpperInvariant(ch);
        if (ch == '\n' || ch == ' ')
        {
            bool pass = passAt >= 0;
            typed = "";
            passAt = -1;
            if (pass) actions?.Pass();
            else actions?.Confirm();
            return;
        }
        if (ch == '\b') { typed = ""; passAt = -1; return; }
        if (char.IsAsciiDigit(ch))
        {
            if (typed.Length == 0) return;
            passAt = -1;
            var next = typed + ch;
            if (Go.PointText.TryParse(next, size, true, out int r, out int c))
            {
                typed = next;
                if (sc.AcceptsTouch()) screen.ShowBoardGuide(r, c, 2);
            }
            return;
        }
        if (up == 'U') { typed = ""; passAt = -1; actions?.Undo(); return; }
        int column = Go.PointText.Column(up);
        bool isColumn = column >= 0 && column < size;
        if (up == 'P')
        {
            typed = isColumn ? "P" : "";
            if (isColumn) passAt = Time.realtimeSinceStartup + PassWait;
            else { passAt = -1; actions?.Pass(); }
            return;
        }
        passAt = -1;
        typed = isColumn ? up.ToString() : "";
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
            if (isEmpty(r, c)) { screen.ShowBoardGuide(r, c, 2); return; }
        }
        int dr = (Input.GetArrowDown(ArrowKeys.Down) ? 1 : 0) - (Input.GetArrowDown(ArrowKeys.Up) ? 1 : 0);
        int dc = (Input.GetArrowDown(ArrowKeys.Right) ? 1 : 0) - (Input.GetArrowDown(ArrowKeys.Left) ? 1 : 0);
        if (dr == 0 && dc == 0) return;
        for (int nr = r + dr, nc = c + dc; nr >= 0 && nc >= 0 && nr < size && nc < size; nr += dr, nc += dc)
        {
            if (!isEmpty(nr, nc)) continue;
            screen.ShowBoardGuide(nr, nc, 2);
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
