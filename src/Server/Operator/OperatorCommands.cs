/*
 * Runs one operator command and turns its outcome into a process exit code. RunAsync sorts the
 * arguments into command words, command options and configuration, builds the services from that
 * configuration, applies the migrations and hands over to RunOne. RunOne picks the command by name
 * and checks its arguments before anything is stored. A bad argument is thrown as
 * ArgumentException from wherever it is found and ends as code 2 with a message; a named account
 * or folder that does not exist gives 1, and success gives 0.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Server.Api;
using Server.Accounts;
using Server.Content;
using Server.Hosting;
using Server.Storage;

namespace Server.Operator;

/// <summary>Operator commands; each opens the configured store, brings its schema up to date and does one thing.</summary>
public static class OperatorCommands
{
    const string Usage = """
        usage: GoServer.dll COMMAND [ARGS] [--data-dir DIR] [--Database:Provider=postgres --Database:ConnectionString=...]
          migrate                          bring the schema up to date
          ban USER_ID [REASON]             ban an account (guest id or linked id); its sign-ins end
          unban USER_ID
          sign-out USER_ID                 end every sign-in of an account; the game signs in again
          account USER_ID                  show an account and its item counts (USER_ID may be its account number)
          set-version KEY VALUE            KEY udata, legend or vital: one part of game/data's version
          set-version TEXT                 the whole version text, e.g. 1;1;2
          set-notice FLAG;UNIX_TIME | off  the maintenance notice
          set-app-version A_B | none       the lowest app version allowed (A*10+B)
          set-event TEXT | off             the event text (flag;end;key;new_only;item;amount[;item;amount])
          set-famous-list TEXT
          set-setting NAME VALUE           any field of game/data
          show-settings
          add-reward CODE ITEM=N[,ITEM=N] [--memo TEXT] [--user USER_ID] [--days N]
          import-problems DIR [--difficulty 1|2|3]
          import-games DIR
          purge-withdrawn                  remove accounts whose withdrawal time has passed
          check-ledger                     compare every count with the sum of its ledger
        """;

    /// <summary>
    /// Options that belong to the commands. RunAsync passes other arguments starting with "--" on
    /// to the configuration, so a new command option must be listed here or its command will not
    /// see it.
    /// </summary>
    static readonly string[] CommandOptions = { "--memo", "--user", "--days", "--difficulty" };

    public static async Task<int> RunAsync(string[] args, TextWriter @out, TextWriter err, Action<IServiceCollection> configure = null)
    {
        var positional = new List<string>();
        var options = new Dictionary<string, string>();
        var config = new List<string>();
        // For example, "add-reward GIFT coin=5 --days 7 --data-dir /srv/go" gives the positional
        // words add-reward, GIFT and coin=5, the option --days with value 7, and the configuration
        // pair --data-dir /srv/go.
        for (int i = 0; i < args.Length; i++)
        {
            // A command option takes the next argument as its value, whatever that looks like, and
            // a repeated option keeps its last value.
            if (CommandOptions.Contains(args[i]) && i + 1 < args.Length) { options[args[i]] = args[++i]; continue; }
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                config.Add(args[i]);
                // A configuration key without "=" takes the following argument as its value, so a
                // command word must not come directly after a key that has none.
                if (!args[i].Contains('=') && i + 1 < args.Length) config.Add(args[++i]);
                continue;
            }
            positional.Add(args[i]);
        }
        // Help that was asked for is a success, while a missing command is a usage error. Both
        // return here, before a store is opened. "-h" arrives as a positional word because it has
        // only one dash.
        if (positional.Count == 0 || positional[0] is "help" or "-h") { @out.WriteLine(Usage); return positional.Count == 0 ? 2 : 0; }

        var cb = new ConfigurationBuilder();
        ServerApp.AddSources(cb, ServerApp.TranslateArgs(config));
        var settings = ServerApp.ReadSettings(cb.Build());
        var services = new ServiceCollection();
        ServerApp.AddCore(services, settings);
        // Runs after the core registrations, so a service registered here wins: the container
        // resolves the last registration of a type.
        configure?.Invoke(services);
        await using var sp = services.BuildServiceProvider();
        // Must come before the command, since the stores it uses expect the current schema. It
        // stands outside the try, so a failure here reaches the caller as an exception and not as
        // exit code 2.
        await Migrations.ApplyAsync(sp.GetRequiredService<Database>());

        try
        {
            // The command name is cut off here, so index 0 in RunOne is the first argument after
            // it.
            return await RunOne(positional[0], positional.Skip(1).ToList(), options, sp, @out, err);
        }
        catch (ArgumentException e)
        {
            err.WriteLine("error: " + e.Message);
            return 2;
        }
    }

    static long Now(IServiceProvider sp) => sp.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Gives the argument at a position, or throws the ArgumentException that RunAsync reports as
    /// "missing ..." with exit code 2. This lets the commands read required arguments without
    /// checking the count themselves.
    /// </summary>
    static string Arg(List<string> a, int i, string what) =>
        i < a.Count ? a[i] : throw new ArgumentException($"missing {what}");

    static async Task<int> RunOne(string command, List<string> a, Dictionary<string, string> opt, IServiceProvider sp, TextWriter @out, TextWriter err)
    {
        var accounts = sp.GetRequiredService<AccountStore>();
        var settings = sp.GetRequiredService<SettingsStore>();
        switch (command)
        {
            case "migrate":
                // Nothing is left to do here, because RunAsync has applied the migrations already.
                @out.WriteLine($"schema at version {Migrations.Latest}");
                return 0;
            case "ban":
            case "unban":
            {
                var id = Arg(a, 0, "USER_ID");
                // The words after USER_ID are joined with spaces, so a reason needs no quotes:
                // "ban ID rude in chat" stores "rude in chat". A false result means that no
                // account has this id.
                if (!await accounts.SetBannedAsync(id, command == "ban", a.Count > 1 ? string.Join(' ', a.Skip(1)) : "")) { err.WriteLine($"no account {id}"); return 1; }
                @out.WriteLine($"{(command == "ban" ? "banned" : "unbanned")} {id}");
                return 0;
            }
            case "sign-out":
            {
                var id = Arg(a, 0, "USER_ID");
                int ended = await accounts.EndSessionsAsync(id);
                // A negative count stands for an unknown account. Zero is a success: the account
                // exists but had no sign-in to end.
                if (ended < 0) { err.WriteLine($"no account {id}"); return 1; }
                @out.WriteLine($"signed out {id}: {ended} sign-in(s) ended");
                return 0;
            }
            case "account":
            {
                var id = Arg(a, 0, "USER_ID");
                var acc = await accounts.FindByAnyIdAsync(id);
                if (acc == null) { err.WriteLine($"no account {id}"); return 1; }
                var items = await sp.GetRequiredService<ItemStore>().GetAsync(acc.Id);
                @out.WriteLine($"account {acc.Id} number={acc.AccountNumber} guest_id={acc.GuestId} linked={acc.LinkedSubject} platform={acc.Platform} nickname={acc.Nickname} " +
                               $"banned={acc.Banned} withdraw_out_at={acc.WithdrawOutAt}");
                @out.WriteLine($"coin={items.coin} heart={items.heart} life={items.life} hint={items.hint} ads_1={items.ads_1} ads_2={items.ads_2}");
                return 0;
            }
            case "set-version":
            {
                string text;
                // Two or more arguments change one part and keep the others; a single argument
                // replaces the whole text.
                if (a.Count >= 2)
                {
                    var part = a[0] switch { "udata" => 0, "legend" => 1, "vital" => 2, _ => throw new ArgumentException("KEY must be udata, legend or vital") };
                    if (!int.TryParse(a[1], out var v) || v < 0) throw new ArgumentException("VALUE must be a whole number");
                    // A stored text with fewer than three parts is filled up with "1", so that the
                    // index of the chosen part exists. With "3" stored, "vital 5" gives "3;1;5".
                    var parts = (await settings.GetAsync("version")).Split(';').ToList();
                    while (parts.Count < 3) parts.Add("1");
                    // Writing the parsed number instead of the typed text normalises it: "007" is
                    // stored as 7.
                    parts[part] = v.ToString(CultureInfo.InvariantCulture);
                    text = string.Join(';', parts);
                }
                else
                {
                    text = Arg(a, 0, "TEXT");
                    var parts = text.Split(';');
                    // The whole text is accepted only with exactly three parts, each a number from
                    // 0 up to the int limit, so the one-part form above can split it again later.
                    if (parts.Length != 3 || parts.Any(p => !int.TryParse(p, out var n) || n < 0))
                        throw new ArgumentException("the version text is three whole numbers separated by ';'");
                }
                await settings.SetAsync("version", text);
                @out.WriteLine("version = " + text);
                return 0;
            }
            case "set-notice":
            {
                var t = Arg(a, 0, "FLAG;UNIX_TIME or off");
                // Turning the notice off stores "0;0", which has the usual two parts and passes
                // the same check as a typed notice.
                if (t == "off") t = "0;0";
                var parts = t.Split(';');
                // The time is parsed as long because Unix seconds after January 2038 no longer fit
                // an int.
                if (parts.Length != 2 || !int.TryParse(parts[0], out _) || !long.TryParse(parts[1], out _))
                    throw new ArgumentException("the notice is FLAG;UNIX_TIME, e.g. 1;1767225600, or off");
                await settings.SetAsync("notice_pro", t);
                @out.WriteLine("notice_pro = " + t);
                return 0;
            }
            case "set-app-version":
            {
                var t = Arg(a, 0, "A_B or none");
                // "none" is stored as empty text and skips the check, which would refuse it for
                // lacking two parts.
                if (t == "none") t = "";
                else
                {
                    var parts = t.Split('_');
                    if (parts.Length != 2 || parts.Any(p => !int.TryParse(p, out var n) || n < 0))
                        throw new ArgumentException("the app version is two whole numbers A_B, e.g. 2_0, or none");
                }
                await settings.SetAsync("appver_aos_pro", t);
                @out.WriteLine("appver_aos_pro = " + t);
                return 0;
            }
            case "set-event":
            {
                var t = Arg(a, 0, "TEXT or off");
                // "off" is stored as empty text and must not reach CheckEvent, which demands at
                // least four parts.
                if (t == "off") t = "";
                else CheckEvent(t);
                await settings.SetAsync("event_data_1_pro_aos", t);
                @out.WriteLine("event_data_1_pro_aos = " + t);
                return 0;
            }
            case "set-famous-list":
                // Only the first argument is stored, so a list with spaces has to be quoted in the
                // shell.
                await settings.SetAsync("famous_list", Arg(a, 0, "TEXT"));
                @out.WriteLine("famous_list set");
                return 0;
            case "set-setting":
                // The name must be a key of Defaults, which stops a misspelt one from being
                // stored. The value is taken as it is, without the format checks of commands such
                // as set-version or set-event.
                if (!SettingsStore.Defaults.ContainsKey(Arg(a, 0, "NAME")))
                    throw new ArgumentException("NAME is one of " + string.Join(", ", SettingsStore.Defaults.Keys));
                // Arg has thrown by now if either argument is missing, so a[0] and a[1] can be
                // read directly here and below.
                await settings.SetAsync(a[0], Arg(a, 1, "VALUE"));
                @out.WriteLine($"{a[0]} = {a[1]}");
                return 0;
            case "show-settings":
                foreach (var (k, v) in await settings.AllAsync()) @out.WriteLine($"{k} = {v}");
                return 0;
            case "add-reward":
                return await AddReward(a, opt, sp, @out, err);
            case "import-problems":
            case "import-games":
            {
                var dir = Arg(a, 0, "DIR");
                if (!Directory.Exists(dir)) { err.WriteLine($"no folder {dir}"); return 1; }
                var sink = sp.GetRequiredService<ContentStore>();
                ImportSummary summary;
                if (command == "import-games") summary = ContentImport.ImportGames(dir, sink, @out);
                else
                {
                    var d = 0;
                    // Without the option d stays 0, which the importer receives as "none given";
                    // an operator cannot pass 0 because a given value must be 1 to 3.
                    if (opt.TryGetValue("--difficulty", out var ds) && (!int.TryParse(ds, out d) || d is < 1 or > 3))
                        throw new ArgumentException("--difficulty is 1, 2 or 3");
                    summary = ContentImport.ImportProblems(dir, sink, @out, d);
                }
                @out.WriteLine(summary?.ToString());
                return 0;
            }
            case "purge-withdrawn":
                // Does at once what WithdrawalSweeper does on its interval, with the same clock
                // service deciding what "now" is.
                @out.WriteLine($"removed {await accounts.PurgeWithdrawnAsync(Now(sp))} accounts");
                return 0;
            case "check-ledger":
            {
                var c = await sp.GetRequiredService<ItemStore>().CheckLedgerAsync();
                @out.WriteLine($"accounts {c.Accounts}, ledger rows {c.Rows}, counts differing from their ledger {c.Mismatches}");
                // A mismatch gives exit code 1, so a script can notice it without reading the
                // text.
                return c.Mismatches == 0 ? 0 : 1;
            }
            default:
                err.WriteLine($"unknown command '{command}'");
                err.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>An event text as the client reads it: flag;end;key;new_only[;item;amount[;item[;amount]]].</summary>
    static void CheckEvent(string t)
    {
        // The shortest text that passes has four parts, such as "1;1767225600;spring;0".
        var p = t.Split(';');
        if (p.Length < 4) throw new ArgumentException("the event text needs at least flag;end_time;key;new_only");
        if (!int.TryParse(p[0], out _) || !long.TryParse(p[1], out _) || p[2].Length == 0 || !int.TryParse(p[3], out _))
            throw new ArgumentException("flag, end time and new_only are whole numbers and the key is not empty");
        // Items start at index 4 and go in steps of two: the name at i, its amount at i + 1. The
        // last amount may be absent, so the length is tested before it is read.
        for (int i = 4; i < p.Length; i += 2)
        {
            if (!ItemStore.IsItem(p[i])) throw new ArgumentException($"'{p[i]}' is not an item");
            if (i + 1 < p.Length && !int.TryParse(p[i + 1], out _)) throw new ArgumentException($"'{p[i + 1]}' is not an amount");
        }
    }

    static async Task<int> AddReward(List<string> a, Dictionary<string, string> opt, IServiceProvider sp, TextWriter @out, TextWriter err)
    {
        var code = Arg(a, 0, "CODE");
        // Checked before the account lookup and the insert, so an overlong code fails without
        // touching the store.
        if (code.Length > 100) throw new ArgumentException("CODE is at most 100 characters");
        var items = new List<GameRewardItem>();
        // Empty entries are dropped, so a trailing comma does no harm, but spaces are not trimmed
        // and become part of the item name.
        foreach (var pair in Arg(a, 1, "ITEM=N[,ITEM=N]").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            // One bad pair refuses the whole reward, since nothing is written until the list is
            // complete. An amount too large for int fails the parse and is refused as well.
            if (kv.Length != 2 || !ItemStore.IsItem(kv[0]) || !int.TryParse(kv[1], out var n) || n <= 0)
                throw new ArgumentException($"'{pair}' is not ITEM=N with a known item and a positive N");
            items.Add(new GameRewardItem { reward_code = kv[0], reward_amount = n });
        }
        // Null means the reward is for everyone. With --user the account must be found first, so a
        // mistyped id cannot turn a personal reward into a general one.
        long? accountId = null;
        if (opt.TryGetValue("--user", out var user))
        {
            var acc = await sp.GetRequiredService<AccountStore>().FindByAnyIdAsync(user);
            if (acc == null) { err.WriteLine($"no account {user}"); return 1; }
            accountId = acc.Id;
        }
        // The default of 30 holds only when --days is absent. TryParse overwrites it otherwise,
        // with 0 on failure, but that path throws.
        var days = 30;
        if (opt.TryGetValue("--days", out var ds) && (!int.TryParse(ds, out days) || days <= 0))
            throw new ArgumentException("--days is a positive whole number");
        var now = Now(sp);
        try
        {
            // The end time is now plus the days in seconds: 30 days add 2592000. The L suffix
            // keeps the product in long, as an int would overflow from 24856 days on.
            await sp.GetRequiredService<RewardStore>().AddAsync(code, opt.GetValueOrDefault("--memo", ""), items, accountId, now, now + days * 86400L, now);
        }
        catch (System.Data.Common.DbException)
        {
            err.WriteLine($"a reward with code {code} exists already");
            return 1;
        }
        @out.WriteLine($"reward {code} added for {(accountId == null ? "everyone" : user)}, {days} days");
        return 0;
    }
}
