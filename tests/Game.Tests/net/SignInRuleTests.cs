/*
 * Pins the static text rules in NetManager that decide version, notice and event questions, using
 * literal strings and no server or host. The rows concentrate on boundaries and on malformed text,
 * which has to give a defined result instead of an exception.
 */
using Game;

namespace Game.Tests.Net;

public class SignInRuleTests
{
    /// <summary>
    /// The flag turns on between 1.0.23 and 1.0.24. Text with two parts, no text or no digits gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("1.0.23", 0)]
    [InlineData("1.0.24", 1)]
    [InlineData("1.1.0", 1)]
    [InlineData("2.0.0", 1)]
    [InlineData("1.0", 0)]
    [InlineData("", 0)]
    [InlineData("x.y.z", 0)]
    public void NewVersionFlag(string version, int expected) => Assert.Equal(expected, NetManager.NewVersionFlag(version));

    /// <summary>
    /// Only the comparison is pinned, not the numbers behind it. An equal version is not outdated,
    /// and an empty or unreadable requirement does not block 1.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.5.3", "2_0", true)]
    [InlineData("2.0", "2_0", false)]
    [InlineData("1.9", "2_0", true)]
    [InlineData("2.1.0", "2_1", true)]     // three parts: the second part does not count
    [InlineData("2.1", "2_1", false)]
    [InlineData("1.0.0", "", false)]
    [InlineData("1.0.0", "abc", false)]
    [InlineData("0.9.0", "1_2_3", true)]   // not two parts: required 1, app 0
    public void RequiredVersion(string app, string required, bool outdated) =>
        Assert.Equal(outdated, NetManager.AppVersionNumber(app) < NetManager.RequiredVersionNumber(required));

    /// <summary>
    /// The time comes out as 0 whenever the notice is off, even if the text holds one. A lone "1"
    /// is still shown, with time 0.
    /// </summary>
    [Theory]
    [InlineData("1;1767225600", true, 1767225600L)]
    [InlineData("1", true, 0L)]
    [InlineData("0;1767225600", false, 0L)]
    [InlineData("", false, 0L)]
    [InlineData("x;5", false, 0L)]
    public void Notice(string text, bool shown, long time)
    {
        Assert.Equal(shown, NetManager.NoticeTime(text, out var t));
        Assert.Equal(time, t);
    }

    /// <summary>
    /// The current time is fixed at 1500, so an end of 2000 is still running and 1000 is over.
    /// </summary>
    [Theory]
    // flag;end;key;new users only;item;amount
    [InlineData("1;2000;ev1;0;coin;10", false, true)]
    [InlineData("1;2000;ev1;1;coin;10", false, false)]
    [InlineData("1;2000;ev1;1;coin;10", true, true)]
    [InlineData("0;2000;ev1;0;coin;10", true, false)]
    [InlineData("1;1000;ev1;0;coin;10", true, false)]     // ended
    [InlineData("1;2000;ev1;0;;10", true, false)]         // no item
    [InlineData("1;2000", true, true)]
    [InlineData("", true, false)]
    public void EventRule(string text, bool newUser, bool applies) =>
        Assert.Equal(applies, NetManager.EventApplies(text, newUser, 1500));
}
