using System.Collections;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash;

/// <summary>How a run ends: the second chance for a rewarded video after a death, the result popups, the
/// victory of a campaign level with its stars, gold, next level, rating prompt and unlocked spirit.</summary>
public sealed partial class GameplayScene
{
    public const float DELAY_AFTER_DEATH = 0.8f;
    public const float DELAY_AFTER_LAST_BLOCK = 0.5f;
    public const float DELAY_AFTER_REWARD = 0.3f;
    public const float DELAY_AFTER_VIDEO_CLOSED = 0.3f;
    public const float DELAY_AFTER_VICTORY = 0.75f;

    private void _OnDie()
    {
        // A replay's death is only watched: the replay itself brings its second chance.
        if (IsWatching) return;
        MySoundManager.Instance.Vibrate();
        var run = _runNumber;
        _Delay(DELAY_AFTER_DEATH, () =>
        {
            if (run != _runNumber || _gameController == null) return;
            if (!_gameController.IsMcFirstLive)
            {
                _EndRun();
                return;
            }
            var dialog = MyViewManager.Instance.ShowPopup(EPopupID.Dialog2ButtonsPopup) as MyViewPopup2Buttons;
            if (dialog == null)
            {
                _EndRun();
                return;
            }
            _popupAwaitingChoice = dialog;
            dialog.SetData(GameText.Get("CONTINUE"), GameText.Get("Do you want to watch video to get one more try?"),
                GameText.Get("No"), _ =>
                {
                    _popupAwaitingChoice = null;
                    _EndRun();
                },
                GameText.Get("Yes"), _ =>
                {
                    _popupAwaitingChoice = null;
                    _OnClickWatchVideo(dialog, run);
                });
        });
    }

    private void _OnClickWatchVideo(MyViewPopup dialog, int run)
    {
        if (run != _runNumber) return;
        var video = AdvertisingManager.rewardBasedVideo;
        if (video != null && video.IsLoaded())
        {
            _isRewarded = false;
            AdvertisingManager.ShowRewardedVideo();
            return;
        }
        dialog.Hide();
        var sorry = MyViewManager.Instance.ShowPopup(EPopupID.Dialog1ButtonPopup) as MyViewPopup1Button;
        if (sorry == null)
        {
            _EndRun();
            return;
        }
        _popupAwaitingChoice = sorry;
        sorry.SetData(GameText.Get("SORRY"), GameText.Get("Video ads are not available right now"), GameText.Get("OK"), _ =>
        {
            _popupAwaitingChoice = null;
            _EndRun();
        });
    }

    // A run over without a second chance: its result, then an interstitial over it.
    private void _EndRun()
    {
        _ShowResultPopup();
        AdvertisingManager.ShowInterstitial();
    }

    private void _OnVideoAdsReward()
    {
        if (_gameController == null) return;
        _isRewarded = true;
        var run = _runNumber;
        _Delay(DELAY_AFTER_REWARD, () =>
        {
            // Only a run still lying dead takes the second chance.
            if (run != _runNumber || _gameController == null || _gameController.IsMcLive) return;
            _gameController.Revive();
            _recorder?.Record(EReplayInput.Revive);
        });
    }

    private void _OnVideoAdsClose()
    {
        if (_isRewarded) return;
        var run = _runNumber;
        _Delay(DELAY_AFTER_VIDEO_CLOSED, () =>
        {
            if (run != _runNumber || _gameController is not { IsMcLive: false }) return;
            _ShowResultPopup();
        });
    }

    private void _ShowResultPopup()
    {
        _isRunOver = true;
        _RecordRun();
        _KeepReplay(EReplayEnd.Dead);
        var data = DataManager.Instance;
        if (data.GameMode == EGameMode.Endless)
        {
            // The day's track has a best of its own: the result counts up to it, and the endless best stays.
            var best = _record.IsDaily ? DailyChallenge.Instance.RecordRun(_dailyDay, _point) : data.EndlessHighestPoint;
            if (!_record.IsDaily && _point > best) data.EndlessHighestPoint = _point;
            var (point, isDaily) = (_point, _record.IsDaily);
            // Also shown again after a replay watched from it.
            void ShowEndless()
            {
                var popup = MyViewManager.Instance.ShowPopup(EPopupID.EndlessResultPopup) as EndlessResultPopup;
                popup?.SetData(best, point, _ShowRatingPopup, () => _Retry(popup), () => _LeaveForMainMenu(popup));
                if (isDaily) popup?.SetBestCaption("TODAY'S BEST");
                _OfferReplays(popup, popup == null ? null : popup.SetReplays, ShowEndless);
            }
            ShowEndless();
            if (!data.IsRated && data.IsRatingEndless()) _ShowRatingPopup();
            return;
        }
        var old = data.Gold;
        data.Gold = _AddGold(old, _point);
        var earned = _point;
        void ShowGameOver()
        {
            var gameOver = MyViewManager.Instance.ShowPopup(EPopupID.GameOverPopup) as GameOverPopup;
            gameOver?.SetData(old, earned, _ShowRatingPopup, () => _Retry(gameOver), () => _LeaveForMainMenu(gameOver));
            _OfferReplays(gameOver, gameOver == null ? null : gameOver.SetReplays, ShowGameOver);
        }
        ShowGameOver();
    }

    private void _OnReachTheLastBlock()
    {
        if (DataManager.Instance.GameMode == EGameMode.Endless || IsWatching) return;
        var run = _runNumber;
        _Delay(DELAY_AFTER_LAST_BLOCK, () =>
        {
            if (run == _runNumber) _ShowVictory();
        });
    }

    private void _ShowVictory()
    {
        _isRunOver = true;
        _RecordRun();
        _KeepReplay(EReplayEnd.Finished);
        AdvertisingManager.ShowInterstitial();
        var data = DataManager.Instance;
        var level = data.CampaignLevel;
        var d = _diamond;
        var old = data.Gold;
        data.Gold = _AddGold(old, _point);

        var stars = CountStars(d, data.GetCampaignLevelDiamond(level), data.CampaignDiamond3Stars, data.CampaignDiamond2Stars);
        if (data.GetCampaignLevelStar(level) < stars) data.SetCampaignLevelStar(level, stars);
        if (data.CampaignPassedLevel < level) data.CampaignPassedLevel = level;
        if (data.CampaignLevel < data.CampaignHighestLevel) data.CampaignLevel++;

        var earned = _point;
        void ShowVictory()
        {
            var popup = MyViewManager.Instance.ShowPopup(EPopupID.VictoryPopup) as VictoryPopup;
            popup?.SetData(stars, d, old, earned, _ShowRatingPopup, () => _Retry(popup), () => _LeaveForMainMenu(popup));
            _OfferReplays(popup, popup == null ? null : popup.SetReplays, ShowVictory);
        }
        ShowVictory();
        if (!data.IsRated && data.IsRatingCampaignLevel(level)) _ShowRatingPopup();

        // A spirit is given once: a spirit already owned is not named again when its level is cleared again.
        var mcId = data.GetUnlockedMc(level);
        if (mcId > 0)
        {
            data.BoughtMc(mcId);
            var name = GameText.Get(data.Mcs[mcId - 1].Name);
            _Delay(DELAY_AFTER_VICTORY, () =>
            {
                var dialog = MyViewManager.Instance.ShowPopup(EPopupID.Dialog1ButtonPopup) as MyViewPopup1Button;
                dialog?.SetData(GameText.Get("CONGRATULATION"), GameText.Get("You got a new spirit\nfor Endless Mode\n<color=#FF5A00>") + name + "</color>",
                    GameText.Get("OK"), null);
            });
        }
    }

    /// <summary>Stars of a cleared level: 3 at the three-star goal, 2 at the two-star goal, else 1. The goals
    /// are the whole parts of the level's diamonds times each percentage.</summary>
    public static int CountStars(int diamonds, int levelDiamonds, float percent3Stars, float percent2Stars)
    {
        var goal3 = (int)MathF.Floor(levelDiamonds * percent3Stars / 100f);
        var goal2 = (int)MathF.Floor(levelDiamonds * percent2Stars / 100f);
        if (diamonds >= goal3) return 3;
        return diamonds >= goal2 ? 2 : 1;
    }

    private void _ShowRatingPopup()
    {
        var popup = MyViewManager.Instance.ShowPopup(EPopupID.RatingPopup) as RatingPopup;
        popup?.SetData(() => popup.Hide(), () =>
        {
            popup.Hide();
            DataManager.Instance.IsRated = true;
            Application.OpenUrl(DataManager.Instance.RateURL);
        });
    }

    private void _Retry(MyViewPopup? result)
    {
        result?.Hide();
        _Reload();
    }

    private static void _LeaveForMainMenu(MyViewPopup? result)
    {
        result?.Hide();
        _BackToMainMenu();
    }

    // Gold never wraps round past the largest amount the store holds.
    private static int _AddGold(int gold, int earned) => (int)Math.Clamp((long)gold + earned, 0L, int.MaxValue);

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> seconds of game time from now.</summary>
    private static void _Delay(float delay, Action action) => MyRoutiner.Start(_DelayRoutine(delay, action));

    private static IEnumerator _DelayRoutine(float delay, Action action)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
