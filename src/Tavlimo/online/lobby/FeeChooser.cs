using Tavlimo.Engine;

namespace Tavlimo.Online;

/// <summary>
/// The entry fee chooser that the online menu and the lobby both carry: four steps of fee and prize, a plus
/// and a minus button, and the two texts.
/// </summary>
public static class FeeChooser
{
    /// <summary>The fees, step by step.</summary>
    public static int[] Entries() => [500, 1000, 2000, 5000];

    /// <summary>The prizes shown: twice the fee.</summary>
    public static int[] Prizes() => [1000, 2000, 4000, 10000];

    public static string EntryText(int fee) => "Entry: " + fee.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string PrizeText(int prize) => prize.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The fees a launch option may name.</summary>
    public static bool IsFee(int fee) => Array.IndexOf(Entries(), fee) >= 0;

    /// <summary>Shows the step's prize and fee.</summary>
    public static void Show(int step, int[] prizes, int[] entries, TextWidget? priceText, TextWidget? entryText)
    {
        if (priceText != null) priceText.Text = PrizeText(prizes[step]);
        if (entryText != null) entryText.Text = EntryText(entries[step]);
    }

    /// <summary>One step up; at the last step nothing happens. The plus button hides on reaching the last step.</summary>
    public static void Increase(ref int step, int[] prizes, int[] entries, TextWidget? priceText, TextWidget? entryText,
        SceneObject? plusBtn, SceneObject? minusBtn)
    {
        if (step >= entries.Length - 1) return;
        step++;
        Show(step, prizes, entries, priceText, entryText);
        minusBtn?.SetActive(true);
        if (step == entries.Length - 1) plusBtn?.SetActive(false);
    }

    /// <summary>One step down; at step 0 nothing happens. The minus button hides on leaving step 1.</summary>
    public static void Decrease(ref int step, int[] prizes, int[] entries, TextWidget? priceText, TextWidget? entryText,
        SceneObject? plusBtn, SceneObject? minusBtn)
    {
        if (step <= 0) return;
        if (step == 1) minusBtn?.SetActive(false);
        step--;
        Show(step, prizes, entries, priceText, entryText);
        plusBtn?.SetActive(true);
    }
}
