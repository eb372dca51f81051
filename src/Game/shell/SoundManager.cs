using Platform;

namespace Game;

/// <summary>One named effect or piece of music.</summary>
public class Sound
{
    public string name;
    public AudioClip clip;

    public Sound() { }

    public Sound(string name, AudioClip clip)
    {
        this.name = name;
        this.clip = clip;
    }
}

/// <summary>
/// Plays the short effects by name over a fixed set of players, and the background music; holds the
/// player's sound switch (preference "SoundEnable", on by default). One instance lives for the whole run.
/// </summary>
public class SoundManager : Singleton<SoundManager>
{
    public const string LayoutPath = "sound/SoundManagerCanvas";
    public const string SoundEnableKey = "SoundEnable";
    public const string SoundFolder = "Sound/";
    /// <summary>The most effects that sound at once.</summary>
    public const int EffectPlayerCount = 6;

    /// <summary>The effects the game plays, each a clip "Sound/&lt;name&gt;".</summary>
    public static readonly string[] EffectNames =
    {
        "common_button", "option_button", "option", "stone_move", "turn_pass", "turn_back", "judgment",
        "match_result", "common_purchase", "true_question", "false_question", "false_set_stone",
        "true_tree", "false_tree",
    };

    public static readonly string[] BgmNames = { "bgm" };

    public AudioSource[] audioSourcesEffects = Array.Empty<AudioSource>();
    public AudioSource audioSourceBgm;
    public Sound[] effectSounds = Array.Empty<Sound>();
    public Sound[] bgmSounds = Array.Empty<Sound>();
    /// <summary>Whether the music starts by itself when the player is created (only while sound is on).</summary>
    public bool playBgmOnStart = true;

    static SoundManager()
    {
        // The live player is built from its layout, with its effect and music players and the clips.
        Create = () =>
        {
            RegisterLayout();
            return Layouts.Instantiate(LayoutPath).GetComponent<SoundManager>();
        };
    }

    /// <summary>Registers "sound/SoundManagerCanvas" unless a layout of that path is registered already.</summary>
    public static void RegisterLayout()
    {
        if (!Layouts.IsRegistered(LayoutPath))
            Layouts.Register(LayoutPath, BuildLayout);
    }

    /// <summary>The holder with its effect players, the music player and the clips from "Sound/".</summary>
    public static GameObject BuildLayout()
    {
        var root = new GameObject("SoundManagerCanvas");
        var players = new AudioSource[EffectPlayerCount];
        for (int i = 0; i < players.Length; i++)
            players[i] = new GameObject("SE" + i, root).AddComponent<AudioSource>();
        var bgm = new GameObject("BGM", root).AddComponent<AudioSource>();
        bgm.loop = true;
        bgm.volume = 0.6f;

        // The manager goes on last so that its Awake finds every player in place.
        var manager = root.AddComponent<SoundManager>();
        manager.audioSourcesEffects = players;
        manager.audioSourceBgm = bgm;
        manager.effectSounds = loadSounds(EffectNames);
        manager.bgmSounds = loadSounds(BgmNames);
        bgm.clip = manager.bgmSounds.FirstOrDefault()?.clip;
        return root;
    }

    private static Sound[] loadSounds(string[] names)
    {
        var list = new List<Sound>();
        foreach (var name in names)
        {
            var clip = Resources.Load<AudioClip>(SoundFolder + name);
            if (clip == null)
                Debug.LogError("Sound clip not found: " + SoundFolder + name);
            else
                list.Add(new Sound(name, clip));
        }
        return list.ToArray();
    }

    protected override void Start()
    {
        if (playBgmOnStart)
            applyMusic();
    }

    /// <summary>The player's sound switch. Setting it saves the preferences at once and starts or stops the music.</summary>
    public bool SoundEnable
    {
        get => Prefs.GetInt(SoundEnableKey, 1) == 1;
        set
        {
            Prefs.SetInt(SoundEnableKey, value ? 1 : 0);
            Prefs.Save();
            applyMusic();
        }
    }

    private void applyMusic()
    {
        if (audioSourceBgm == null)
            return;
        bool on = SoundEnable;
        if (on && !audioSourceBgm.isPlaying)
            audioSourceBgm.Play();
        else if (!on && audioSourceBgm.isPlaying)
            audioSourceBgm.Stop();
    }

    /// <summary>Plays one effect on a free player; nothing when sound is off, the name is unknown or every player is busy.</summary>
    public void PlaySE(string name)
    {
        if (!SoundEnable)
            return;
        Sound sound = null;
        foreach (var s in effectSounds ?? Array.Empty<Sound>())
        {
            if (s != null && s.name == name)
            {
                sound = s;
                break;
            }
        }
        if (sound == null)
        {
            Debug.Log("해당하는 사운드가 없습니다.");
            return;
        }
        AudioSource player = null;
        foreach (var p in audioSourcesEffects ?? Array.Empty<AudioSource>())
        {
            if (p != null && !p.isPlaying)
            {
                player = p;
                break;
            }
        }
        if (player == null)
        {
            Debug.Log("모든 사운드가 사용중 입니다.");
            return;
        }
        player.clip = sound.clip;
        player.Play();
    }

    /// <summary>Stops every effect that is playing (the music goes on).</summary>
    public void StopAllSE()
    {
        foreach (var p in audioSourcesEffects ?? Array.Empty<AudioSource>())
        {
            if (p != null && p.isPlaying)
                p.Stop();
        }
    }
}
