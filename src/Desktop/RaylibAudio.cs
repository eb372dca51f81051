/*
 * Hands out integer voice ids for playing clips and keeps the alias behind each id until the voice
 * is stopped or has ended. Play gets the clip's sound through Clip, which loads it on first use,
 * and stores a new alias under the id. The other methods look that id up, and an unknown one is
 * ignored or reads as not playing. Update has to run regularly, as ended voices are freed there.
 */
using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Plays clips through Raylib's audio device. Each clip file is loaded once; every voice is an alias of it,
/// so a clip can overlap itself. Looping voices are restarted by <see cref="Update"/>.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    readonly Dictionary<string, Sound> clips = new();
    /// <summary>
    /// Files that failed to load: Clip refuses them at once, so the error is printed a single time
    /// per file.
    /// </summary>
    readonly HashSet<string> bad = new();
    readonly Dictionary<int, (Sound alias, bool loop)> voices = new();
    int next = 1;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        // The id is used up even when nothing can be played; it is then absent from voices, so a
        // later Stop on it does nothing.
        int id = next++;
        if (clip?.filePath == null || !Clip(clip.filePath, out var sound)) return id;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        voices[id] = (alias, loop);
        return id;
    }

    bool Clip(string file, out Sound sound)
    {
        if (clips.TryGetValue(file, out sound)) return true;
        if (bad.Contains(file)) return false;
        sound = File.Exists(file) ? Raylib.LoadSound(file) : default;
        if (!Raylib.IsSoundValid(sound))
        {
            bad.Add(file);
            Console.Error.WriteLine($"sound {file} could not be loaded");
            return false;
        }
        clips[file] = sound;
        return true;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.alias);
        Raylib.UnloadSoundAlias(v.alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.alias, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>
    /// A looping voice counts as playing even between its end and the restart in Update.
    /// </summary>
    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.loop || Raylib.IsSoundPlaying(v.alias));

    public void StopAll()
    {
        foreach (var id in voices.Keys.ToArray()) Stop(id);
    }

    /// <summary>Once a frame: restarts looping voices and frees finished ones.</summary>
    public void Update()
    {
        List<int> done = null;
        foreach (var (id, v) in voices)
        {
            if (Raylib.IsSoundPlaying(v.alias)) continue;
            if (v.loop) Raylib.PlaySound(v.alias);
            else (done ??= new()).Add(id);
        }
        if (done != null) foreach (var id in done) Stop(id);
    }

    public void Dispose()
    {
        // Aliases share the sample data of their source sound, so they must go before the sounds
        // are unloaded.
        StopAll();
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
    }
}
