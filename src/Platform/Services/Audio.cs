namespace Platform;

/// <summary>A sound player on an object. Stops when the object is hidden or destroyed.</summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The sound output; silent by default (the desktop installs Raylib audio when a device exists).</summary>
    public static IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    int _voice;
    readonly List<int> _oneShots = new();
    float _volume = 1f;
    bool _mute;

    public AudioClip clip { get; set; }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }
    public float volume { get => _volume; set { _volume = Mathf.Clamp01(value); ApplyVolume(); } }
    public bool mute { get => _mute; set { _mute = value; ApplyVolume(); } }

    float Effective => _mute ? 0 : _volume;

    void ApplyVolume()
    {
        if (_voice != 0) Backend?.SetVolume(_voice, Effective);
        foreach (var v in _oneShots) Backend?.SetVolume(v, Effective);
    }

    public bool isPlaying => _voice != 0 && (Backend?.IsPlaying(_voice) ?? false);

    public void Play()
    {
        Stop();
        if (clip is null || Backend is null || !isActiveAndEnabled) return;
        _voice = Backend.Play(clip, Effective, loop);
    }

    /// <summary>Sets the clip and plays it.</summary>
    public void Play(AudioClip c) { clip = c; Play(); }

    /// <summary>Plays a clip over whatever plays, at volume times scale.</summary>
    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        if (c is null || Backend is null || !isActiveAndEnabled) return;
        _oneShots.RemoveAll(v => !Backend.IsPlaying(v));
        _oneShots.Add(Backend.Play(c, _mute ? 0 : Mathf.Clamp01(_volume * volumeScale), false));
    }

    public void Stop()
    {
        if (_voice != 0) Backend?.Stop(_voice);
        _voice = 0;
    }

    void StopAllVoices()
    {
        Stop();
        foreach (var v in _oneShots) Backend?.Stop(v);
        _oneShots.Clear();
    }

    protected internal override void OnEnable() { if (playOnAwake && clip is not null) Play(); }
    protected internal override void OnDisable() => StopAllVoices();
    protected internal override void OnDestroy() => StopAllVoices();

    internal static void ResetState() { try { Backend?.StopAll(); } catch (Exception e) { Debug.LogException(e); } }
}
