/*
 * Answers GET requests under /pages/ with fixed HTML pages. Map goes through the Pages table once
 * at start, wraps each body in a common frame and registers one route per entry. The finished text
 * is kept by the route's handler, so a request renders nothing, and a change to a page shows only
 * after a restart.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Server.Pages;

/// <summary>The short pages the game opens in a browser: terms, privacy, help desk and store.</summary>
public static class StaticPages
{
    /// <summary>
    /// The key becomes the last part of the address, so "terms" is served at /pages/terms and
    /// renaming a key breaks links to it. The title is plain text that Map encodes; the body is
    /// HTML and goes out as written, so characters such as &amp; and &lt; must be escaped here. Two
    /// entries with the same key would not fail: the later one replaces the earlier.
    /// </summary>
    static readonly Dictionary<string, (string title, string body)> Pages = new()
    {
        ["terms"] = ("Terms of use", """
            <p>This Go game and its server are offered as they are, for play. The items of the game (coins, hearts and
            lives) have no value outside it and cannot be exchanged for money.</p>
            <p>Do not attack the server, automate requests against it or use another player's account. An operator may
            suspend an account that does.</p>
            <p>You can withdraw a linked account from the game's options. It is removed after the waiting period, during
            which you can cancel the withdrawal by signing in again.</p>
            """),
        ["privacy"] = ("Privacy", """
            <p>The server keeps what the game needs: an account id made on your device (or the id of the account you
            linked), your nickname, your item counts with a history of their changes, and the progress that the game
            mirrors (problem stars, saved games, owned collection games).</p>
            <p>Sign-in tokens are stored only as hashes. Logs hold no tokens and no form contents.</p>
            <p>When you withdraw, the account and all its data are deleted once the waiting period ends.</p>
            """),
        ["help"] = ("Help", """
            <p><b>Playing.</b> Play against the engine, against a friend on the same device, solve life-and-death
            problems, or replay games of the collection.</p>
            <p><b>Items.</b> Coins pay for judgments, undos, hints and lives; hearts pay for a match or a problem and
            come back over time; lives are spent by wrong answers in a problem.</p>
            <p><b>Trouble signing in.</b> If the game keeps returning to its title, check that the server is running
            (its address is in the game's settings) and try again. A suspended account cannot sign in; ask the operator
            of your server.</p>
            """),
        ["game-chess"] = ("Kestro Chess", """
            <p>Chess from the makers of this Go game, for one player against an engine or two at one device.</p>
            <p>It is not part of this build; this page is where its description and download would be.</p>
            """),
        ["game-janggi"] = ("Kestro Janggi", """
            <p>Janggi, Korean chess, from the makers of this Go game.</p>
            <p>It is not part of this build; this page is where its description and download would be.</p>
            """),
        ["game-gomoku"] = ("Kestro Gomoku", """
            <p>Gomoku, five in a row on a Go board, from the makers of this Go game.</p>
            <p>It is not part of this build; this page is where its description and download would be.</p>
            """),
        ["store"] = ("Store", """
            <p>This build of the game is distributed with its source. There is no store page to rate it on; if you
            enjoy it, tell a friend who plays Go.</p>
            """),
    };

    /// <summary>
    /// Call it once per application. A second call would register the same routes again, and
    /// requests to them would then fail as ambiguous.
    /// </summary>
    public static void Map(WebApplication app)
    {
        foreach (var (name, (title, body)) in Pages)
        {
            // With two dollar signs only double braces are filled in, so the single braces of the
            // style rule stay as they are.
            var html = $$"""
                <!doctype html>
                <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
                <title>{{WebUtility.HtmlEncode(title)}}</title>
                <style>body{font-family:sans-serif;max-width:40em;margin:2em auto;padding:0 1em;line-height:1.5;color:#222}</style>
                </head><body><h1>{{WebUtility.HtmlEncode(title)}}</h1>
                {{body}}
                </body></html>
                """;
            // The handler captures html, which is declared inside the loop, so each route keeps
            // its own page. Declared outside, all routes would answer with the last one.
            app.MapGet("/pages/" + name, () => Results.Content(html, "text/html; charset=utf-8"));
        }
    }
}
