/*
 * Names the popups by explicit numbers, so reordering the lines leaves each member's value as it
 * was.
 */
namespace MyClasses;

public enum EPopupID
{
    Dialog0ButtonPopup = 0,
    Dialog1ButtonPopup = 1,
    Dialog2ButtonsPopup = 2,
    GameOverPopup = 3,
    VictoryPopup = 4,
    EndlessResultPopup = 5,
    PausePopup = 6,
    RatingPopup = 7,
    StarPopup = 8,
    GoldExchangePopup = 9,
    DailyChallengePopup = 10,
    ControlsPopup = 11,
    AccessibilityPopup = 12,
}
