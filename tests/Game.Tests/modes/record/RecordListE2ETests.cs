/*
 * Drives the saved-game list and its replay with a signed-in client against a real server. Each
 * test builds records with game(), and ListSession puts them in the store before the list is
 * activated. The tests then act through the controllers, answer popups and pump frames until the
 * awaited state appears. Results are checked in the cells, in the store and in the requests sent.
 */
using Game;
using Game.Tests.E2E;
using Platform;

namespace Game.Tests.Modes.Record;

/// <summary>The saved-game list, its replay's paid judgment and the saved-games limit against the real server.</summary>
public sealed class RecordListE2ETests : IClassFixture<ServerFixture>
{
    readonly ServerFixture server;
    public RecordListE2ETests(ServerFixture server) => this.server = server;

    /// <summary>
    /// The defaults describe a won game by 3.5 points, so each test names only what differs. In
    /// these tests size 1 gives a 13-line board and size 2 a 9-line one.
    /// </summary>
    static GameDataRecordInfoModel game(string key, int type, int bonus, int moves, int result = 1, float score = 3.5f, int color = -1, int mode = 1, int size = 0)
    {
        var list = new List<string>();
        var points = new[] { "C3", "G7", "G3", "C7", "E5", "E3", "D6", "F4", "B5", "H6" };
        // Past the ten listed points the entries are empty strings, that is passes: 12 moves give
        // ten points and two passes. The filler only sets the length.
        for (int i = 0; i < moves; i++) list.Add(i < points.Length ? points[i] : "");
        return new GameDataRecordInfoModel { key = key, date = "2026-12-24", color = color, result = result, score = score, gameMode = mode, size = size, type = type, bonus = bonus, moves = list };
    }

    sealed class ListSession : IDisposable
    {
        public GameClient Game { get; }
        public RecordTitleController List { get; }
        public RecordMainController Replay { get; }
        public GameDataManager Store => Game.Store;

        /// <summary>
        /// The order matters: sign in, store the records, link the replay, and only then activate
        /// the list and run a frame, so the list finds both its data and its replay when it draws.
        /// Games are given oldest first.
        /// </summary>
        public ListSession(ServerFixture server, params GameDataRecordInfoModel[] games)
        {
            Game = new GameClient(server.BaseUrl);
            Game.SignIn();
            var records = new GameDataRecordModel();
            foreach (var g in games) records.Add(g);
            Store.SyncData(GameDataType.record_data, JsonRecords.ToJson(records));
            Replay = Game.Host.Spawn(RecordLayouts.ReplayPath).GetComponent<RecordMainController>();
            var root = Game.Host.Spawn(RecordLayouts.ListPath);
            List = root.GetComponent<RecordTitleController>();
            List.recordMainController = Replay;
            root.SetActive(true);
            Game.Frame();
        }

        /// <summary>
        /// Single fails on a missing or repeated key. Look the cell up again after the list is
        /// redrawn.
        /// </summary>
        public RecordTitleController.Grid Cell(string key) => List.cells.Single(c => c.model.key == key);

        /// <summary>
        /// The frame before closing lets the popup settle, and the one after lets the answer take
        /// effect before the caller checks anything.
        /// </summary>
        public void Answer(PopupType type, bool yes)
        {
            Game.WaitPopup(type, 30);
            Game.Frame();
            PopupManager.Instance.ClosePopup(yes);
            Game.Frame();
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void CellsShowEachGameNewestFirst_WithItsMarksAndTexts()
    {
        using var s = new ListSession(server,
            game("MR1", 2, -1, 40),
            game("MR2", 0, 6, 10, result: 1, score: -1),
            game("MR3", 0, 6, 7, result: -1, score: 2.25f, color: -1, mode: 3, size: 2));
        Assert.True(s.List.listPage.activeSelf);
        Assert.False(s.List.emptyPage.activeSelf);
        Assert.Equal(new[] { "MR3", "MR2", "MR1" }, s.List.cells.Select(c => c.model.key));

        // a handicap of 2 with 40 entries: the placements and the pass between them are not moves
        var handicap = s.Cell("MR1");
        // 40 entries less 2 placements and 1 pass leave 37.
        Assert.Equal("37 moves", handicap.movesText.text);
        Assert.Equal("2-stone handicap", handicap.typeText.text);
        Assert.Equal("Komi: none", handicap.bonusText.text);
        Assert.True(handicap.winMark.activeSelf);
        Assert.Equal("3.5 points", handicap.scoreText.text);
        Assert.Equal("vs AI", handicap.modeText.text);
        // Formatted with the current culture, as the cell is expected to do, so the check holds
        // under any regional setting.
        Assert.Equal(new DateTime(2026, 12, 24).ToString("d", System.Globalization.CultureInfo.CurrentCulture), handicap.dateText.text);

        // no score: "not counted" and the second mark, though the result says the player won
        var unscored = s.Cell("MR2");
        // The score of -1 is what marks this game as uncounted.
        Assert.Equal("Not counted", unscored.scoreText.text);
        Assert.False(unscored.winMark.activeSelf);
        Assert.True(unscored.loseMark.activeSelf);

        var twoPlayers = s.Cell("MR3");
        Assert.Equal("Two players", twoPlayers.modeText.text);
        // 2.25 is exact in binary, so this is a true tie and not a rounding error.
        Assert.Equal("2.2 points", twoPlayers.scoreText.text); // halves to even
        Assert.Equal("My stones: Black", twoPlayers.colorText.text);
        Assert.True(twoPlayers.loseMark.activeSelf);

        // a cell opens its game in the replay
        s.Game.Host.Tap(RecordLayouts.ListCanvas + "/safeArea/listPage/scrollView/Content/cell/replayBtn");
        Assert.False(s.List.gameObject.activeSelf);
        Assert.True(s.Replay.gameObject.activeSelf);
        // The tapped path names no particular cell, and the newest game is the one that opens.
        Assert.Equal("MR3", s.Replay.model.key);
        Assert.Equal(9, s.Replay.BoardSize);
    }

    [Fact]
    public void RemovingAGame_AndRemovingOneAlreadyGone()
    {
        using var s = new ListSession(server, game("MR1", 0, 6, 5), game("MR2", 0, 6, 6));
        // The model is kept because its cell disappears with the first removal, and the second
        // removal needs it.
        var first = s.Cell("MR1").model;
        s.List.RemoveRecord(first);
        s.Answer(PopupType.yesnoAsk, true);
        s.Game.Pump(() => s.List.cells.Count == 1, "the list drawn again", 30);
        Assert.Equal("MR2", s.List.cells[0].model.key);
        // The quotes keep the search from matching a longer key that begins with MR1.
        Assert.DoesNotContain("\"MR1\"", s.Store.CurrentDataModel.record_data);

        s.List.RemoveRecord(first);
        s.Answer(PopupType.yesnoAsk, true);
        // No pumping here: the refusal is already up after the single frame that Answer runs once
        // the question is closed.
        Assert.Equal(PopupType.text, s.Game.Popup);
        Assert.Contains("The request could not be completed.", s.Game.PopupText());

        // the last one gone: the empty page
        s.Answer(PopupType.text, true);
        s.List.RemoveRecord(s.List.cells[0].model);
        s.Answer(PopupType.yesnoAsk, true);
        s.Game.Pump(() => s.List.emptyPage.activeSelf, "the empty page", 30);
        Assert.False(s.List.listPage.activeSelf);
    }

    [Fact]
    public void AJudgmentAtAMoveOfAHandicapGame_SendsTheMovesUpToIt_OnTheGamesBoard()
    {
        using var s = new ListSession(server, game("MR1", 2, -1, 12, size: 1));
        s.List.StartReplay(s.Cell("MR1").model);
        var replay = s.Replay;
        Assert.Equal(13, replay.BoardSize);
        // Five steps on top of the 3 opening entries make 8 of the 12 entries, so the last four
        // must not be sent.
        replay.RecordNextStep(5);
        int coins = s.Store.GetItemCount(ItemType.coin);
        // Cleared so that Single below can find only the request made by this judgment.
        s.Game.ClearRequests();
        replay.OnTryGetScore();
        s.Answer(PopupType.GoldUseAsk, true);
        // Both conditions are needed: a result must have arrived and the progress display must
        // have no update left to do.
        s.Game.Pump(() => replay.scoreProgress.scoreModel != null && !replay.scoreProgress.needToUpdate, "the judgment", 60);
        var sent = s.Game.Requests.Single(q => q.Path.EndsWith("katago/score")).Form;
        // the three opening entries and the first five moves after them
        Assert.Equal("[\"C3\",\"G7\",\"G3\",\"C7\",\"E5\",\"E3\",\"D6\",\"F4\"]", sent["moves"]);
        Assert.Equal("13", sent["board_size"]);
        // A bonus of -1, shown as no komi in the list, goes to the server as zero.
        Assert.Equal("0.0", sent["komi"]);
        Assert.Equal(coins - replay.ScorePrice.count, s.Store.GetItemCount(ItemType.coin));
        Assert.Equal(1, replay.currentJudgementCount);
        Assert.Equal(replay.lastCount.score, replay.scoreProgress.scoreModel.diagnostics.score);

        // leaving asks, counts the judgment and shows the list again
        replay.OnBack();
        s.Answer(PopupType.resultAsk, true);
        s.Game.Pump(() => s.List.gameObject.activeSelf && !replay.gameObject.activeSelf, "the list again", 30);
        Assert.Equal(1, s.Store.CurrentDataModel.GetItemAndLogInfoModel().acc_judgement_count);
    }

    [Fact]
    public void TheSavedGamesStayWithinTheServersLimit_TheOldestGoFirst_AndThePlayerIsTold()
    {
        // games of 250 moves until one more would pass the server's limit
        var one = game("MR0", 0, 6, 250);
        // 250 is below 361, so every point is different: the column runs through i % 19 and the
        // row moves on after each 19.
        one.moves = Enumerable.Range(0, 250).Select(i => Board.GetPointText(i % 19, (i / 19) % 19, 19)).ToList();
        var records = new GameDataRecordModel();
        int n = 0;
        while (true)
        {
            // A round trip through JSON makes a separate copy, so setting the key does not change
            // the records already added.
            var next = JsonRecords.FromJson<GameDataRecordInfoModel>(JsonRecords.ToJson(one));
            next.key = "MR" + (1000 + n);
            records.Add(next);
            // The limit counts characters of the whole serialized list, so it is measured again
            // after each addition. The record that goes over is taken out, which leaves the
            // longest list that still fits.
            if (JsonRecords.ToJson(records).Length > GameDataManager.RecordDataMaxChars) { records.info_models.RemoveAt(records.info_models.Count - 1); break; }
            n++;
        }
        using var s = new ListSession(server, records.info_models.ToArray());
        int before = records.info_models.Count;

        // the boundary itself: the full list fits
        Assert.Equal(0, GameDataManager.TrimRecords(JsonRecords.FromJson<GameDataRecordModel>(s.Store.CurrentDataModel.record_data), GameDataManager.RecordDataMaxChars));

        var newest = JsonRecords.FromJson<GameDataRecordInfoModel>(JsonRecords.ToJson(one));
        // As long as the other keys, so the new game takes the same room as an old one and
        // removing one is enough.
        newest.key = "MR9999";
        bool ended = false;
        s.Store.SaveResult(newest, false, () => ended = true);
        // Waits for the callback as well as the popup, since either alone would not show that the
        // save and the notice are both done.
        s.Game.Pump(() => ended && s.Game.Popup == PopupType.text, "the save and its notice", 30);
        Assert.Contains("the 1 oldest were removed", s.Game.PopupText());
        var kept = s.Store.CurrentDataModel.GetRecordModel().info_models;
        Assert.Equal(before, kept.Count);
        Assert.Equal("MR9999", kept[^1].key);
        // MR1000 was the oldest and is the one dropped, so the count is unchanged and the list now
        // begins at MR1001.
        Assert.Equal("MR1001", kept[0].key);
        Assert.True(s.Store.CurrentDataModel.record_data.Length <= GameDataManager.RecordDataMaxChars);
        // the server took the trimmed list
        var answer = s.Game.AnswersTo(s.Game.Requests.Last(q => q.Path.EndsWith("game/save")).Path).Last();
        // Checks the latest answer on the save path, because a list trimmed in the store alone
        // would not show that the server accepted it.
        Assert.Contains("\"result_code\":1", answer);
    }
}
