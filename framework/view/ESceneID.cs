/*
 * Identifies the screens; MyViewBooter takes MainMenuScene as its initial default.
 */
namespace MyClasses;

public enum ESceneID
{
    MainMenuScene = 0,
    GameplayScene = 1,
    SettingScene = 2,
    CampaignSelectionScene = 3,
    MapSelectionScene = 4,
    McSelectionScene = 5,
    StatisticsScene = 6,
}
