using System.Globalization;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash;

/// <summary>
/// What the spirit, map and campaign selections share: numbers read from the names of their template objects,
/// the size curve of the carousels and the gold label.
/// </summary>
public static class SelectionPage
{
    public const string IMAGE_DIRECTORY = "Images/";

    /// <summary>
    /// Reads the number in an object name made of <paramref name="leading"/> fixed characters, the number and
    /// one closing character ("Page (12)" with 6 leading characters is 12).
    /// </summary>
    public static bool TryParseNumber(string name, int leading, out int number)
    {
        number = 0;
        if (name.Length < leading + 2) return false;
        return int.TryParse(name.AsSpan(leading, name.Length - leading - 1), NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    /// <summary>The id in a page's name ("Page (3)"), from 1 to <paramref name="count"/>; 0, logged, for a name
    /// that holds none, so a misnamed page shows nothing instead of another item's data.</summary>
    public static int ParseId(string name, int count, string owner)
    {
        if (TryParseNumber(name, 6, out var id) && id >= 1 && id <= count) return id;
        Log.Error($"[{owner}] Awake(): The page \"{name}\" does not name an id from 1 to {count} (six characters, the id, a closing parenthesis, as in \"Page (1)\"); it shows nothing.");
        return 0;
    }

    /// <summary>
    /// The size of a carousel item at <paramref name="distance"/> canvas units from the screen's reference
    /// point: full size (1.2) between 350 and 550, rising to it from 200, falling from it until 1000, and 1
    /// elsewhere.
    /// </summary>
    public static float ScaleAt(float distance)
    {
        if (distance > 350f && distance < 550f) return 1.2f;
        if (distance > 200f && distance < 450f) return 1.2f + (distance - 350f) / 750f;
        if (distance > 450f && distance < 1000f) return 1.2f - (distance - 550f) / 2250f;
        return 1f;
    }

    /// <summary>
    /// Distance from <paramref name="center"/> to <paramref name="item"/> in canvas units. World positions of
    /// interface objects are screen pixels; dividing by the canvas scale keeps the curve the same at every
    /// window size.
    /// </summary>
    public static float CanvasDistance(Transform center, Transform item)
    {
        var unit = center.LossyScale.X;
        var d = System.Numerics.Vector3.Distance(center.Position, item.Position);
        return unit > 0f ? d / unit : d;
    }

    /// <summary>Prices and rewards are written plainly, without grouping.</summary>
    public static string Plain(int amount) => amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The offer made to a player short of gold: watch a rewarded video for a bonus. Yes plays the video when
    /// one is loaded (its reward reaches the screen in front), and otherwise says that none is available.
    /// </summary>
    public static void ShowVideoOffer()
    {
        if (MyViewManager.Instance.ShowPopup(EPopupID.Dialog2ButtonsPopup) is not MyViewPopup2Buttons offer) return;
        offer.SetData(GameText.Get("NOT ENOUGH MONEY"), GameText.Get("Do you want to watch video ads for bonus?"), GameText.Get("No"), null, GameText.Get("Yes"), _ =>
        {
            if (AdvertisingManager.rewardBasedVideo?.IsLoaded() == true)
            {
                AdvertisingManager.ShowRewardedVideo();
                return;
            }
            offer.Hide();
            if (MyViewManager.Instance.ShowPopup(EPopupID.Dialog1ButtonPopup) is MyViewPopup1Button sorry)
                sorry.SetData(GameText.Get("SORRY"), GameText.Get("Video ads are not available right now"), GameText.Get("OK"), null);
        });
    }

    /// <summary>On the desktop, Left and Right (or a controller's d-pad and stick) turn the pager one page while
    /// no dialog or ad is in front and the focus ring has not moved with them.</summary>
    public static void TurnPageByKeys(PagedScrollView? pages)
    {
        if (pages == null || pages.PageCount == 0 || MyViewManager.Instance.CurrentPopup != null || AdNetwork.TakesKeys) return;
        var step = MyViewNavigator.HorizontalStep;
        if (step != 0) pages.GoToPage(Math.Clamp(pages.CurrentPage + step, 0, pages.PageCount - 1));
    }

    /// <summary>On the desktop, Enter presses the screen's main button while no dialog is in front and the
    /// button takes presses.</summary>
    public static void PressByEnter(MyClasses.UI.MyViewButton? button)
    {
        if (button is { IsActiveAndEnabled: true } && MyViewManager.Instance.CurrentPopup == null && MyViewManager.IsSubmitKeyDown) button.Click();
    }

    /// <summary>The player's gold as the selection screens show it: "$" and the digits grouped by the locale.</summary>
    public static string GoldText(int gold) => "$" + MyUtilities.AddThousandSeparator((long)gold);
}
