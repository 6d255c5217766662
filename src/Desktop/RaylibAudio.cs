using System.Runtime.InteropServices;
using Quorvale.Engine;
using Raylib_cs;

namespace Quorvale.Desktop;

/// <summary>The game's sounds through Raylib's audio device. Where no device opens, every
/// <see cref="Play"/> is silent and one log line says so.</summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    readonly Func<string, byte[]> wavOf;
    readonly Action<string> log;
    readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    bool open;

    /// <param name="wavOf">WAV file bytes of a sound name (the art library's synthesised sounds).</param>
    public RaylibAudio(Func<string, byte[]> wavOf, Action<string> log)
    {
        this.wavOf = wavOf;
        this.log = log;
        // Raylib and ALSA report a missing device with many lines of their own; ours is the one line.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        bool quiet = QuietAlsa(true);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        open = Raylib.IsAudioDeviceReady();
        if (open && quiet) QuietAlsa(false);
        if (!open) log("Audio: no sound device could be opened; running silent");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    /// <summary>Turns ALSA's own error printing off (or back on); false where there is no ALSA.</summary>
    static unsafe bool QuietAlsa(bool quiet)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out IntPtr set)) return false;
        var setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)set;
        setHandler(quiet ? (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsaError : IntPtr.Zero);
        return true;
    }

    public bool IsOpen => open;

    public void Play(string soundName)
    {
        if (!open) return;
        if (!sounds.TryGetValue(soundName, out Sound sound))
        {
            sound = Load(soundName);
            sounds[soundName] = sound;
        }
        if (Raylib.IsSoundValid(sound)) Raylib.PlaySound(sound);
    }

    Sound Load(string name)
    {
        byte[] data;
        try { data = wavOf(name); }
        catch (Exception e)
        {
            log($"Audio: sound '{name}' could not be made: {e.Message}");
            return default;
        }
        Wave wave = Raylib.LoadWaveFromMemory(".wav", data);
        if (!Raylib.IsWaveValid(wave))
        {
            log($"Audio: sound '{name}' is not a readable WAV");
            return default;
        }
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    public void Dispose()
    {
        if (!open) return;
        foreach (Sound s in sounds.Values)
            if (Raylib.IsSoundValid(s)) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
        open = false;
    }
}
