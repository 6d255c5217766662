using System.Runtime.InteropServices;
using Quorvale.Engine;
using Raylib_cs;

namespace Quorvale.Desktop;

/// <summary>The game's sounds through Raylib's audio device. Where no device opens, or the default output is
/// no device (ALSA's null device), none is opened, every <see cref="Play"/> is silent and one log line says so.</summary>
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
        bool quiet = QuietAlsa(true);
        if (NoRealOutput() is { } why)
        {
            if (quiet) QuietAlsa(false);
            log($"Audio: {why}; running silent");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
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

    /// <summary>Why the default output is no device at all, or null. ALSA's null device takes sound as fast as it is
    /// given, so the audio thread feeding it would spin a core for silence: where it is the default, none is opened.</summary>
    static unsafe string? NoRealOutput()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "snd_pcm_open", out IntPtr open) || !NativeLibrary.TryGetExport(lib, "snd_pcm_type", out IntPtr type)
            || !NativeLibrary.TryGetExport(lib, "snd_pcm_type_name", out IntPtr typeName) || !NativeLibrary.TryGetExport(lib, "snd_pcm_close", out IntPtr close))
            return null;
        const int Playback = 0, NonBlocking = 1;
        IntPtr pcm = IntPtr.Zero;
        IntPtr name = Marshal.StringToHGlobalAnsi("default");
        try
        {
            // A default that does not open is left to the window library, which has other ways to a device.
            if (((delegate* unmanaged[Cdecl]<IntPtr*, IntPtr, int, int, int>)open)(&pcm, name, Playback, NonBlocking) < 0 || pcm == IntPtr.Zero) return null;
            int kind = ((delegate* unmanaged[Cdecl]<IntPtr, int>)type)(pcm);
            string? kindName = Marshal.PtrToStringAnsi(((delegate* unmanaged[Cdecl]<int, IntPtr>)typeName)(kind));
            return kindName == "NULL" ? "the default sound output is ALSA's null device, so no sound device is opened" : null;
        }
        finally
        {
            if (pcm != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(pcm);
            Marshal.FreeHGlobal(name);
        }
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
