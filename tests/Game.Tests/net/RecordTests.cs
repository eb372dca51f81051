/*
 * Pins down how JsonRecords turns server and save texts into record classes and back, and how the
 * records' own helpers find, replace and remove entries. Reading is lenient about fields, with
 * missing, null, unknown or differently typed members accepted, but strict about the whole, which
 * must be a JSON object. Writing puts out all fields in a fixed order, and the expected texts here
 * are compared character by character. The last test applies the same rules to the record classes
 * it finds by reflection. No host or server is needed.
 */
using System.Globalization;
using System.Text.Json;
using Game;

namespace Game.Tests.Net;

public class RecordTests
{
    [Fact]
    public void MissingAndNullFieldsReadAsEmptyValuesAndUnknownMembersAreIgnored()
    {
        // A null in place of an object must still give an object, so callers can read user_token
        // without a null check.
        var m = JsonRecords.FromJson<UserInfoModel>("{\"extra\":{\"x\":[1,2]},\"user_data\":null}");
        Assert.Equal(0, m.result_code);
        Assert.NotNull(m.user_data);
        Assert.Equal("", m.user_data.user_token);

        var g = JsonRecords.FromJson<GameDataGetModel>("{\"result_code\":1,\"game_data\":{\"shop_data\":null,\"vital_data_1\":\"x\"}}");
        Assert.Equal(1, g.result_code);
        Assert.Equal("", g.game_data.shop_data);
        Assert.Equal("", g.game_data.item_data);
        Assert.Equal("x", g.game_data.vital_data_1);

        var r = JsonRecords.FromJson<GameRewardModel>("{\"result_code\":1,\"reward_data\":null}");
        Assert.Empty(r.reward_data);
        // Lists follow the same rule, at the top level and inside a nested record: absent means
        // empty, not null.
        var s = JsonRecords.FromJson<ScoreModel>("{}");
        Assert.Empty(s.probs);
        Assert.Empty(s.diagnostics.best_ten);
    }

    [Fact]
    public void NumbersAndTextsAreAcceptedForEachOther()
    {
        var a = JsonRecords.FromJson<LegendPlayInfoModel>("{\"contest_key\":17,\"win\":\"W+R\"}");
        Assert.Equal("17", a.contest_key);
        var b = JsonRecords.FromJson<LegendPlayListInfoModel>("{\"contest_key\":\"42\"}");
        Assert.Equal(42, b.contest_key);
        // A quoted number fits an int field, and a number written with ".0" fits a long one.
        var c = JsonRecords.FromJson<LoginWithdrawModel>("{\"result_code\":\"-19\",\"out_time\":1767225600.0}");
        Assert.Equal(-19, c.result_code);
        Assert.Equal(1767225600L, c.out_time);
    }

    /// <summary>
    /// Covers markup, a bare word, valid JSON that is an array, an empty body and a record cut off
    /// in the middle.
    /// </summary>
    [Theory]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("error")]
    [InlineData("[1,2]")]
    [InlineData("")]
    [InlineData("{\"result_code\":")]
    public void TextThatIsNotARecordIsRefused(string body)
    {
        Assert.Throws<JsonException>(() => JsonRecords.FromJson<UserInfoModel>(body));
        Assert.False(JsonRecords.TryFromJson<UserInfoModel>(body, out var m));
        // Even on refusal the out value is an object, so code that ignores the returned false does
        // not meet a null.
        Assert.NotNull(m);
        // Null means the text is no record, which keeps it apart from the 0 of a record that
        // carries no code.
        Assert.Null(JsonRecords.ResultCode(body));
    }

    [Fact]
    public void ResultCodeOfAnAnswerWithoutOneIsZero()
    {
        Assert.Equal(0, JsonRecords.ResultCode("{\"data\":[]}"));
        Assert.Equal(-21, JsonRecords.ResultCode("{\"message\":\"x\",\"result_code\":-21}"));
    }

    [Fact]
    public void WritingWritesEveryFieldInTheListedOrder()
    {
        var names = new List<string>();
        using (var doc = JsonDocument.Parse(JsonRecords.ToJson(new GameDataItemAndLogInfoModel())))
            foreach (var p in doc.RootElement.EnumerateObject()) names.Add(p.Name);
        Assert.Equal(new[]
        {
            "last_use_timestamp", "acc_play_time", "acc_coin_count", "acc_heart_count", "acc_all_ad_view_count",
            "acc_match_count", "acc_quiz_count", "acc_reward_ad_view_count", "receive_event_list", "acc_judgement_count",
        }, names);

        // level starts at -1, unlike the other numbers, and empty lists are written as [] instead
        // of being left out.
        Assert.Equal("{\"key\":\"\",\"date\":\"\",\"color\":0,\"result\":0,\"score\":0,\"gameMode\":0,\"size\":0,\"moves\":[],\"type\":0,\"bonus\":0,\"level\":-1}",
            JsonRecords.ToJson(new GameDataRecordInfoModel()));
        Assert.Equal("{\"vital_data_1\":\"\",\"vital_data_2\":\"\",\"vital_data_3\":\"\",\"shop_data\":\"\",\"attend_data\":\"\",\"record_data\":\"\",\"legend_data\":\"\",\"item_data\":\"\"}",
            JsonRecords.ToJson(new GameDataGetDetailModel()));
    }

    [Fact]
    public void RecordsSurviveARoundTripUnderACommaDecimalCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes 6.5 as "6,5", which would break the JSON, so neither writing nor
            // reading may follow the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var rec = new GameDataRecordInfoModel { key = "MR123", score = 6.5f, moves = { "D4", "", "Q16" }, bonus = -1, date = "2026-01-02" };
            var json = JsonRecords.ToJson(rec);
            Assert.Contains("\"score\":6.5", json);
            var back = JsonRecords.FromJson<GameDataRecordInfoModel>(json);
            Assert.Equal(6.5f, back.score);
            Assert.Equal(new[] { "D4", "", "Q16" }, back.moves);
            // The time stamp is the number after the "MR" prefix; a key whose rest is not a
            // number, such as "MRxx", gives 0.
            Assert.Equal(123, back.GetTimeStamp());
            Assert.Equal(-1, back.bonus);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void DetailTextsReadTheirRecords()
    {
        var d = new GameDataGetDetailModel
        {
            vital_data_1 = JsonRecords.ToJson(new GameDataVitalModel { difficulty = 1, star_counts = { "3012" } }),
            vital_data_2 = JsonRecords.ToJson(new GameDataVitalModel { difficulty = 2, star_counts = { "0" } }),
            shop_data = "not json",
        };
        // The numbers 1 to 3 select a vital record; anything beside that range gives null instead
        // of an exception.
        Assert.Null(d.GetVitalData(0));
        Assert.Null(d.GetVitalData(4));
        // The three non-zero digits of "3012" make the 3; "0" adds nothing, and neither does the
        // third text, which was left empty.
        Assert.Equal(3, d.GetAllVitalClearCount());
        // A damaged text reads as an empty shop, so a broken save field does not throw.
        Assert.Empty(d.GetShopData().buy_details);
        // The third text was never set, yet a record comes back that carries the difficulty asked
        // for.
        Assert.Equal(3, d.GetVitalData(3).difficulty);
    }

    [Fact]
    public void ShopAndRecordListsFindReplaceAndRemoveByKey()
    {
        var shop = new GameDataShopModel { buy_details = { new() { key = "A", buy_count = 1 }, new() { key = "B" }, new() { key = "A", buy_count = 9 } } };
        // Key "A" is there twice, and the first entry wins (1, not 9).
        Assert.Equal(1, shop.GetData("A").buy_count);
        Assert.Null(shop.GetData("C"));
        Assert.True(shop.SetData(new GameDataShopDetailModel { key = "B", buy_count = 5 }));
        Assert.Equal(5, shop.GetData("B").buy_count);
        // SetData replaces and does not add: for an unknown key it returns false and the list
        // keeps its three entries.
        Assert.False(shop.SetData(new GameDataShopDetailModel { key = "C" }));
        Assert.Equal(3, shop.buy_details.Count);

        var rec = new GameDataRecordModel();
        rec.Add(new GameDataRecordInfoModel { key = "MR1" });
        rec.Add(new GameDataRecordInfoModel { key = "MR2" });
        Assert.True(rec.Remove(new GameDataRecordInfoModel { key = "MR1" }));
        Assert.False(rec.Remove(new GameDataRecordInfoModel { key = "MR1" }));
        // info_index counts additions and is not lowered by a removal: two were added and one
        // removed, so it stays 2 while the list holds 1.
        Assert.Equal(2, rec.info_index);
        Assert.Single(rec.info_models);
        Assert.Equal(0, new GameDataRecordInfoModel { key = "MRxx" }.GetTimeStamp());

        // two games saved within one second keep keys of their own, so removing one leaves the other
        var twice = new GameDataRecordModel();
        twice.Add(new GameDataRecordInfoModel { key = "MR100", moves = { "D4" } });
        twice.Add(new GameDataRecordInfoModel { key = "MR100", moves = { "Q16" } });
        twice.Add(new GameDataRecordInfoModel { key = "MR100", moves = { "C3" } });
        // A key already taken is raised to the next free number: the second MR100 becomes MR101,
        // and the third passes over that to MR102.
        Assert.Equal(new[] { "MR100", "MR101", "MR102" }, twice.info_models.Select(m => m.key));
        Assert.True(twice.Remove(new GameDataRecordInfoModel { key = "MR101" }));
        Assert.Equal(new[] { "D4", "C3" }, twice.info_models.Select(m => m.moves.Single()));
    }

    /// <summary>
    /// Collects the public classes in namespace Game whose names end in "Model", with an empty
    /// constructor and at least one public field. A new record that fits is tested without being
    /// listed; one that does not fit is passed over silently. Sorting by name keeps the order of
    /// the cases steady.
    /// </summary>
    public static TheoryData<Type> ServerRecords()
    {
        var data = new TheoryData<Type>();
        foreach (var t in typeof(UserInfoModel).Assembly.GetTypes()
                     .Where(t => t.IsClass && t.IsPublic && t.Namespace == "Game" && t.Name.EndsWith("Model", StringComparison.Ordinal)
                                 && t.GetConstructor(Type.EmptyTypes) != null && t.GetFields().Length > 0)
                     .OrderBy(t => t.Name))
            data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(ServerRecords))]
    public void EveryRecordWritesAllItsFieldsInOrderAndReadsBackTheSame(Type type)
    {
        var record = Activator.CreateInstance(type);
        var json = JsonRecords.ToJson(record);
        // Static fields are left out because they are not part of a record's text; names and order
        // of the rest must match exactly.
        using (var doc = JsonDocument.Parse(json))
            Assert.Equal(type.GetFields().Where(f => !f.IsStatic).Select(f => f.Name), doc.RootElement.EnumerateObject().Select(p => p.Name));
        // The type is known only at run time, so the generic method is closed over it by
        // reflection. The lookup by name alone needs FromJson to have a single public overload.
        var read = typeof(JsonRecords).GetMethod(nameof(JsonRecords.FromJson))!.MakeGenericMethod(type).Invoke(null, new object[] { json });
        // Comparing the texts instead of the objects avoids needing equality on the record
        // classes.
        Assert.Equal(json, JsonRecords.ToJson(read));
        // An empty object reads as the empty record.
        var empty = typeof(JsonRecords).GetMethod(nameof(JsonRecords.FromJson))!.MakeGenericMethod(type).Invoke(null, new object[] { "{}" });
        // The defaults seen after reading "{}" must equal those of a newly made record, nested
        // records and lists included.
        Assert.Equal(json, JsonRecords.ToJson(empty));
    }
}
