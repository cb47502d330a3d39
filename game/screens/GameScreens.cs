/*
 * Ties each screen class to a name, so the view framework can build a screen from a name alone.
 * One static method passes the factories a name and a lambda for each scene and popup, and each
 * call of a lambda constructs a new instance. No state is kept here.
 */
using MyClasses;

namespace LatticeDash;

/// <summary>The game's screen classes, registered under the names the view configuration gives them.</summary>
public static class GameScreens
{
    /// <summary>
    /// Keys come from nameof, so renaming a screen class changes its key too, and the view
    /// configuration's name must change with it.
    /// </summary>
    public static void Register()
    {
        // Arguments are forwarded by position: init and hide are both bool and the two fades both
        // float, so a swapped pair would still compile.
        MyViewFactories.RegisterScene(nameof(MainMenuScene), (id, bp, init, hide, fadeIn, fadeOut) => new MainMenuScene(id, bp, init, hide, fadeIn, fadeOut));
        MyViewFactories.RegisterScene(nameof(GameplayScene), (id, bp, init, hide, fadeIn, fadeOut) => new GameplayScene(id, bp, init, hide, fadeIn, fadeOut));
        MyViewFactories.RegisterScene(nameof(SettingScene), (id, bp, init, hide, fadeIn, fadeOut) => new SettingScene(id, bp, init, hide, fadeIn, fadeOut));
        MyViewFactories.RegisterScene(nameof(CampaignScene), (id, bp, init, hide, fadeIn, fadeOut) => new CampaignScene(id, bp, init, hide, fadeIn, fadeOut));
        MyViewFactories.RegisterScene(nameof(McScene), (id, bp, init, hide, fadeIn, fadeOut) => new McScene(id, bp, init, hide, fadeIn, fadeOut));
        MyViewFactories.RegisterScene(nameof(MapScene), (id, bp, init, hide, fadeIn, fadeOut) => new MapScene(id, bp, init, hide, fadeIn, fadeOut));
        // Popups take four arguments and have no fades; isFloat and rep are both bool, so their
        // order matters as well.
        MyViewFactories.RegisterPopup(nameof(PausePopup), (id, bp, isFloat, rep) => new PausePopup(id, bp, isFloat, rep));
        MyViewFactories.RegisterPopup(nameof(GoldExchangePopup), (id, bp, isFloat, rep) => new GoldExchangePopup(id, bp, isFloat, rep));
        MyViewFactories.RegisterPopup(nameof(RatingPopup), (id, bp, isFloat, rep) => new RatingPopup(id, bp, isFloat, rep));
        MyViewFactories.RegisterPopup(nameof(StarPopup), (id, bp, isFloat, rep) => new StarPopup(id, bp, isFloat, rep));
        MyViewFactories.RegisterPopup(nameof(VictoryPopup), (id, bp, isFloat, rep) => new VictoryPopup(id, bp, isFloat, rep));
        MyViewFactories.RegisterPopup(nameof(GameOverPopup), (id, bp, isFloat, rep) => new GameOverPopup(id, bp, isFloat, rep));
        MyViewFactories.RegisterPopup(nameof(EndlessResultPopup), (id, bp, isFloat, rep) => new EndlessResultPopup(id, bp, isFloat, rep));
        MyViewFactories.RegisterScene(nameof(StatisticsScene), (id, bp, init, hide, fadeIn, fadeOut) => new StatisticsScene(id, bp, init, hide, fadeIn, fadeOut));
        // All four values are passed on, so the constructor's own defaults of false for isFloat
        // and isRepeatable don't apply to cards built here.
        MyViewFactories.RegisterPopup(nameof(DailyChallengePopup), (id, bp, isFloat, rep) => new DailyChallengePopup(id, bp, isFloat, rep));
        MyViewFactories.RegisterPopup(nameof(ControlsPopup), (id, bp, isFloat, rep) => new ControlsPopup(id, bp, isFloat, rep));
        MyViewFactories.RegisterPopup(nameof(AccessibilityPopup), (id, bp, isFloat, rep) => new AccessibilityPopup(id, bp, isFloat, rep));
    }
}
