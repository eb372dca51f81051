/*
 * Checks the sound player: the saved on/off switch, the fixed set of effect players, the lookup of
 * effects by name and the single instance kept across scenes. The test class is created anew for
 * each test, so each has its own host and log capture. Tests get the player through started(),
 * which runs one frame so the music can begin; anything that must be in place at start, such as a
 * saved setting, has to be written before that call.
 */
using Game.Tests.Text;
using Platform;

namespace Game.Tests.Shell;

public class SoundManagerTests : IDisposable
{
    private readonly HeadlessHost host = new HeadlessHost();
    private readonly LogCapture log = new LogCapture();

    /// <summary>
    /// Released in the reverse order of creation, so the log capture ends before the host goes
    /// away.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    private SoundManager started()
    {
        var sound = SoundManager.Instance;
        host.Frames(1);
        return sound;
    }

    /// <summary>
    /// Counts busy effect players only; the music has its own source and is not included.
    /// </summary>
    private int effectsPlaying(SoundManager sound) => sound.audioSourcesEffects.Count(p => p.isPlaying);

    [Fact]
    public void AFreshInstallHasSoundOnAndTheMusicPlays()
    {
        var sound = started();
        Assert.True(sound.SoundEnable);
        Assert.True(sound.audioSourceBgm.isPlaying);
        sound.PlaySE("stone_move");
        Assert.Equal(1, effectsPlaying(sound));
    }

    [Fact]
    public void SoundOffSilencesEffectsAndMusicAndIsSavedAtOnce()
    {
        var sound = started();
        sound.SoundEnable = false;

        Assert.False(sound.audioSourceBgm.isPlaying);
        // The host's total must not change either, so with sound off an effect may not start a
        // voice anywhere.
        int voices = host.audio.voiceCount;
        sound.PlaySE("common_button");
        Assert.Equal(voices, host.audio.voiceCount);
        Assert.Equal(0, effectsPlaying(sound));

        Prefs.Unload();                                   // read back what is in the file
        Assert.Equal(0, Prefs.GetInt("SoundEnable", 1));
        Assert.False(sound.SoundEnable);

        sound.SoundEnable = true;
        Assert.True(sound.audioSourceBgm.isPlaying);
        sound.PlaySE("common_button");
        Assert.Equal(1, effectsPlaying(sound));
    }

    [Fact]
    public void WithSoundOffAtStartTheMusicDoesNotStart()
    {
        // Written before the player is first fetched, so the player meets this value when it
        // starts.
        Prefs.SetInt("SoundEnable", 0);
        var sound = started();
        // Extra frames would reveal music that starts late.
        host.Frames(3);
        Assert.False(sound.audioSourceBgm.isPlaying);
    }

    [Fact]
    public void EffectsBeyondTheFreePlayersAreDroppedNotQueued()
    {
        var sound = started();
        // Occupies each player with a long clip, so that the next request finds none free.
        for (int i = 0; i < SoundManager.EffectPlayerCount; i++)
            sound.PlaySE("match_result");
        Assert.Equal(SoundManager.EffectPlayerCount, effectsPlaying(sound));

        sound.PlaySE("common_button");
        Assert.True(log.Has(LogLevel.Info, "모든 사운드가 사용중 입니다."));
        // A player may have no clip, hence the null check.
        Assert.DoesNotContain(sound.audioSourcesEffects, p => p.clip?.name == "common_button");

        // Once the long clips have ended, players are free again; the dropped effect never plays by itself.
        host.Advance(sound.effectSounds.First(s => s.name == "match_result").clip.length + 0.1);
        Assert.Equal(0, effectsPlaying(sound));
        sound.PlaySE("common_button");
        Assert.Equal(1, effectsPlaying(sound));
    }

    [Fact]
    public void AnUnknownEffectNameOnlyLogs()
    {
        var sound = started();
        // Names are matched with case: "stone_move" plays, this spelling does not. A null name is
        // likewise treated as not found and does not throw.
        sound.PlaySE("Stone_Move");
        sound.PlaySE(null);
        Assert.Equal(0, effectsPlaying(sound));
        Assert.True(log.Has(LogLevel.Info, "해당하는 사운드가 없습니다."));
    }

    [Fact]
    public void StopAllStopsTheEffectsButNotTheMusic()
    {
        var sound = started();
        sound.PlaySE("match_result");
        sound.PlaySE("judgment");
        sound.StopAllSE();
        Assert.Equal(0, effectsPlaying(sound));
        Assert.True(sound.audioSourceBgm.isPlaying);
    }

    [Fact]
    public void EveryEffectTheGameNamesHasItsClip()
    {
        var sound = started();
        foreach (var name in SoundManager.EffectNames)
        {
            // Fails on a missing clip and also on two entries with the same name.
            var s = Assert.Single(sound.effectSounds, e => e.name == name);
            Assert.InRange(s.clip.length, 0.03f, 3f);
        }
        Assert.InRange(sound.audioSourceBgm.clip.length, 5f, 60f);
        Assert.DoesNotContain(log.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void ThePlayerSurvivesSceneChangesAndASecondOneRemovesItself()
    {
        SceneManager.Register("SoundA", _ => new GameObject("a"));
        SceneManager.Register("SoundB", _ => new GameObject("b"));
        host.LoadScene("SoundA");
        var sound = started();
        host.LoadScene("SoundB");
        host.Frames(1);
        Assert.True(sound);
        Assert.Same(sound, SoundManager.Instance);

        // Builds a second player while the first lives; after one frame only the first may remain.
        Layouts.Instantiate(SoundManager.LayoutPath);
        host.Frames(1);
        Assert.Single(World.FindObjectsOfType<SoundManager>());
        Assert.Same(sound, SoundManager.Instance);
    }
}
