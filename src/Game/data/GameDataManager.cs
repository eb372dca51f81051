using Platform;

namespace Game;

/// <summary>
/// The long-lived store of the player's data and of the state that screens hand to each other: the options of
/// both match modes, the interrupted game, the player's data mirrored on the server, the item counts, the move
/// history and the template data. Its duties are split over the partial files of this class.
/// </summary>
public partial class GameDataManager : Singleton<GameDataManager>
{
    /// <summary>The kind of game the board is running: 0 title demonstration, 1 engine match, 2 problem, 3 two-player, 4 replay.</summary>
    public int gameMode = 1;

    /// <summary>The player's colour in the current game (a <see cref="StoneData"/> value).</summary>
    public int userTurn = -1;

    /// <summary>True while a judgement's ownership display is on the board.</summary>
    public bool ShowedProgress;

    /// <summary>True while the title screen is shown.</summary>
    public bool IsTitle;

    /// <summary>True from start-up until sign-in has finished.</summary>
    public bool IsLogoOrTitle;

    /// <summary>Unix seconds when play time was last logged.</summary>
    public long timeStamp;

    protected override void Awake()
    {
        base.Awake();
        timeStamp = Utils.UnixTimeNow();
    }

    protected override void Update()
    {
        runActivations();
    }
}
