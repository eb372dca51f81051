namespace Desktop;

/// <summary>Whether this machine can play sound at all, checked before Raylib's audio starts.</summary>
public static class AudioDevice
{
    /// <summary>
    /// True when a sound card or a sound server is visible. Without either, opening the device only
    /// fills the log with the sound library's errors, so the game skips it and runs silently.
    /// </summary>
    public static bool Present()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any()) return true;
        }
        catch (UnauthorizedAccessException) { }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        return false;
    }
}
