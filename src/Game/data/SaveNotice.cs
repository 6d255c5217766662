using System.Globalization;
using Quorvale.Engine;
using Quorvale.Platform.Shell;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// Tells the player, while it lasts, that the save does not reach the disk (a full disk, a folder that cannot be
/// written), and where: a notice over every screen, shown in the frame after a save or the launch's write check
/// failed and kept until a save goes through. Every <see cref="RetrySeconds"/> it writes the last save again, so
/// play is kept as soon as the disk takes it; it is what the last save attempt held, never a state in mid-round.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const float RetrySeconds = 5;

    // Set with the layout.
    public GameObject Box = null!;
    public Text Words = null!;

    float nextTry;

    public override void Update()
    {
        if (!PlayerPrefs.SaveFailed)
        {
            if (Box.activeSelf) Box.SetActive(false);
            return;
        }
        if (!Box.activeSelf)
        {
            Show();
            Box.SetActive(true);
            nextTry = Time.realtimeSinceStartup + RetrySeconds;
            return;
        }
        if (Time.realtimeSinceStartup < nextTry) return;
        nextTry = Time.realtimeSinceStartup + RetrySeconds;
        if (PlayerPrefs.Save())
        {
            Debug.Log("DataMng: the save reached the disk on a retry");
            Box.SetActive(false);
        }
        else Show();
    }

    /// <summary>Puts the words in and grows the plate to them, so a long folder name stays inside.</summary>
    void Show()
    {
        Words.text = Message(PlayerPrefs.SaveLocation, PlayerPrefs.SaveProblem);
        var plate = (RectTransform)Box.transform;
        float width = plate.sizeDelta.x - 2 * SaveNoticeBar.InsetX;
        float height = gameObject.world.Services.TextMeasurer is { } m ? m.Height(Words.text, Words.fontSize, false, false, width)
            : WebViewObject.EstimateHeight(Words.text, Words.fontSize, width);
        plate.sizeDelta = new Vector2(plate.sizeDelta.x, Math.Max(SaveNoticeBar.Height, height + 2 * SaveNoticeBar.InsetY + 8));
    }

    /// <summary>The notice's words: that saving failed, where, why (in the system's words, cut short) and that it is retried.</summary>
    public static string Message(string? folder, string? problem)
    {
        string why = problem?.Trim().TrimEnd('.') is { Length: > 0 } p ? (p.Length > 120 ? p[..119] + "…" : p) : "";
        string prefix = Catalog.T("save.prefix");
        return (folder != null ? Catalog.F("save.folder", ("prefix", prefix), ("folder", folder)) : Catalog.F("save.nofolder", ("prefix", prefix)))
            + (why.Length > 0 ? Catalog.F("save.why", ("why", why)) : "")
            + Catalog.F("save.retry", ("seconds", RetrySeconds));
    }
}
