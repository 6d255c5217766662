using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Insets one interface container on the notched phone screens it knows by their exact pixel size.
/// <see cref="bottom"/> is read by the ad placement.
/// </summary>
public sealed class SafeAreaSupport : Behaviour
{
    // Set with the layout (reference pixels).
    public int iPhoneTop = 88;
    public int iPhoneBottom = 68;

    public static RectTransform? rectTransform;
    public static int top, bottom;
    public static bool flag;

    static readonly (int W, int H)[] Notched = { (1125, 2436), (828, 1792), (1242, 2688) };

    internal static void ResetStatics()
    {
        rectTransform = null;
        top = bottom = 0;
        flag = false;
    }

    public override void Awake()
    {
        flag = false;
        rectTransform = transform as RectTransform;
        if (rectTransform == null || Array.IndexOf(Notched, (Screen.width, Screen.height)) < 0) return;
        top = iPhoneTop;
        bottom = iPhoneBottom;
        rectTransform.sizeDelta = new Vector2(rectTransform.sizeDelta.x, rectTransform.sizeDelta.y - (top + bottom));
        rectTransform.anchoredPosition = new Vector2(0, (iPhoneTop - iPhoneBottom) * -0.5f);
        flag = true;
    }
}
