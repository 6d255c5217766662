namespace Quorvale.Engine;

/// <summary>Plays the game's named sounds.</summary>
public interface IAudio
{
    void Play(string soundName);
}

public sealed class NullAudio : IAudio
{
    public void Play(string soundName) { }
}

/// <summary>Remembers what was played, for tests.</summary>
public sealed class RecordingAudio : IAudio
{
    readonly List<string> played = new();
    public IReadOnlyList<string> Played => played;
    public void Play(string soundName) => played.Add(soundName);
    public void Clear() => played.Clear();
}
