using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The seven shared sounds. The layout names each source; when the manager is switched on the
/// sources are published as statics. Callers play a sound only while the sound setting
/// (<c>DataMng.SettingFlag[0]</c>) is on.
/// </summary>
public sealed class SoundMng : Behaviour
{
    /// <summary>One sound the app can play, by the name the audio host knows it under.</summary>
    public sealed class Source
    {
        public readonly string clip;
        public Source(string clip) => this.clip = clip;
        public void Play() => World.Current?.Audio.Play(clip);
    }

    public static readonly string[] Names = { "menu", "turn", "chip", "deal", "lose", "win", "start" };

    // Set with the layout. The start sound's field is StartSound: a behaviour's Start is its start-up call.
    public Source Menu = new("menu"), Turn = new("turn"), Chip = new("chip"), Deal = new("deal"),
        Lose = new("lose"), Win = new("win"), StartSound = new("start");

    public static Source? menu, turn, chip, deal, lose, win, start;

    internal static void ResetStatics() => menu = turn = chip = deal = lose = win = start = null;

    public override void OnEnable()
    {
        menu = Menu; turn = Turn; chip = Chip; deal = Deal; lose = Lose; win = Win; start = StartSound;
    }

    /// <summary>Plays a shared sound by its name ("menu", "turn", …); an unknown name is logged.</summary>
    public static void Play(string name)
    {
        var source = name switch
        {
            "menu" => menu,
            "turn" => turn,
            "chip" => chip,
            "deal" => deal,
            "lose" => lose,
            "win" => win,
            "start" => start,
            _ => null,
        };
        if (source != null) source.Play();
        else if (Array.IndexOf(Names, name) < 0) Debug.LogWarning("SoundMng: no sound named \"" + name + "\"");
        else World.Current?.Audio.Play(name); // before the manager is switched on
    }

    /// <summary>Plays a shared sound when the sound setting is on.</summary>
    public static void PlayIfOn(string name)
    {
        if (DataMng.SettingFlag != null && DataMng.SettingFlag.Length > 0 && DataMng.SettingFlag[0]) Play(name);
    }
}
