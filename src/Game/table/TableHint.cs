using Quorvale.Engine;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>What a game tells the Hint button of its table.</summary>
public interface ITableHint
{
    /// <summary>The strongest player's move now, or null when the player has no move to make (dealing, a result, the double up).</summary>
    TableHint.Answer? Hint();
    /// <summary>Changes whenever the position moves on (a card played, turned, marked, a new play): a hint shown for the old one goes.</summary>
    int HintTurn { get; }
    /// <summary>The hint stays and is asked again as the position changes (video poker's figures follow the player's marks).</summary>
    bool HintFollows => false;
}

/// <summary>
/// The Hint button of a table (and its key, T): asks the game on the panel for the strongest player's move,
/// shows it in words on the table with a star on each card or cell it names, and takes it away when the
/// position moves on. The game answers within a bounded time on the main thread.
/// </summary>
public sealed class TableHint : Behaviour
{
    /// <summary>A hint: its words in the player's language, and the objects it names (a star on each).</summary>
    public readonly record struct Answer(string Text, IReadOnlyList<GameObject?> Targets);

    // Set with the panel layout.
    public GmMngCmn table = null!;
    public GameObject HintBtn = null!;
    public Text HintText = null!;
    /// <summary>The stars, one per object a hint may name (five cards, or one cell).</summary>
    public GameObject[] Marks = [];

    int turn;
    /// <summary>Whether a hint shows now.</summary>
    public bool Shown { get; private set; }
    /// <summary>The hint showing (or the last one shown).</summary>
    public Answer? Last { get; private set; }

    ITableHint? Game => table.game as ITableHint;

    /// <summary>Bound to the Hint button: the move is shown, or, with no move to make, nothing happens.</summary>
    public void HintControl()
    {
        if (Game is not { } game || !table.gameObject.activeInHierarchy) return;
        if (CmnMng.processFlag)
        {
            // A sequence holds the table (the deal, a refill, a turn): the hint is of the position it leaves.
            KeptInput.Keep(HintBtn, HintControl);
            return;
        }
        if (game.Hint() is not { } answer) return;
        SoundMng.PlayIfOn("menu");
        Show(answer, game.HintTurn);
    }

    /// <summary>Shows <paramref name="answer"/> for the position <paramref name="at"/> (the trainer's warning uses it too).</summary>
    public void Show(Answer answer, int at)
    {
        Last = answer;
        turn = at;
        Shown = true;
        HintText.text = answer.Text;
        HintText.gameObject.SetActive(true);
        Place();
    }

    public void Hide()
    {
        Shown = false;
        if (HintText != null) HintText.gameObject.SetActive(false);
        foreach (var m in Marks) m.SetActive(false);
    }

    public override void OnDisable() => Hide();

    public override void Update()
    {
        if (!Shown) return;
        var game = Game;
        if (game == null || DataMng.gmOverFlag || DataMng.gmDoubleFlag)
        {
            Hide();
            return;
        }
        int now = game.HintTurn;
        if (now != turn)
        {
            if (game.HintFollows && game.Hint() is { } answer) Show(answer, now);
            else Hide();
            return;
        }
        Place();
    }

    // A star over the top of each object named, a little nearer than it.
    void Place()
    {
        var targets = Last?.Targets ?? [];
        for (int i = 0; i < Marks.Length; i++)
        {
            var t = i < targets.Count ? targets[i] : null;
            if (t == null || !t.activeInHierarchy)
            {
                Marks[i].SetActive(false);
                continue;
            }
            var p = t.transform.position;
            // Near the top edge of the card or cell, inside it.
            float up = t.GetComponent<SpriteRenderer>() is { } sprite ? sprite.bounds.height * 0.36f : 0.62f;
            Marks[i].transform.position = new Vector3(p.x, p.y + up, p.z - 0.05f);
            Marks[i].SetActive(true);
        }
    }

    /// <summary>
    /// A seed for a hint player's play-outs from numbers of the position: the same position gives the same hint in
    /// every run (unlike <see cref="HashCode"/>, which differs per process), and the table's generator is left alone.
    /// </summary>
    public static int Seed(params int[] parts)
    {
        uint h = 2166136261;
        foreach (int x in parts) h = (h ^ (uint)x) * 16777619;
        return (int)h;
    }

    /// <summary>A card as a player names it: "A♠", "10♥", the joker in the player's language.</summary>
    public static string CardName(int index)
    {
        if (CardCodes.IsJoker(index)) return Catalog.T("card.joker");
        string number = (index % 13 + 1) switch { 1 => "A", 11 => "J", 12 => "Q", 13 => "K", var n => n.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        return number + "♠♥♦♣"[index / 13];
    }

    /// <summary>A card given by its code ("113", "00"), named as <see cref="CardName"/> does.</summary>
    public static string CodeName(string? code)
    {
        if (!CardCodes.TryParse(code, out int suit, out int number)) return "?";
        return suit == 0 ? Catalog.T("card.joker") : CardName((suit - 1) * 13 + number - 1);
    }

    /// <summary>Chips with one decimal, as the hint's figures read ("12.5"), in the language's form.</summary>
    public static string Chips(double chips) => chips.ToString("#,0.0", Catalog.Culture);
}
