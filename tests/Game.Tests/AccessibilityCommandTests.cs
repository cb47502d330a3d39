/*
 * Tests the accessibility choices that a launch carries for one session, and the launch that opens
 * the accessibility card by itself. The list parser and its usage error are called directly
 * through GameLaunch and Program.Main. The other tests give a GameLaunch's Prepare to a headless
 * host, call Boot once that host exists, and step frames until the wanted scene or popup is in
 * front.
 */
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>--accessibility and --show accessibility: the choices for one session, and the card on its own.</summary>
public sealed class AccessibilityCommandTests
{
    /// <summary>
    /// An empty key array stands for a refused list. "text, text" is accepted as one key, so blanks
    /// are trimmed and repeats dropped, while "palette,colour" gives no key at all although its
    /// first word is valid.
    /// </summary>
    [Theory]
    [InlineData("palette", new[] { AccessibilitySettings.KEY_COLOR_BLIND_PALETTE })]
    [InlineData("motion,hud", new[] { AccessibilitySettings.KEY_REDUCED_MOTION, AccessibilitySettings.KEY_HIGH_CONTRAST_HUD })]
    [InlineData("text, text", new[] { AccessibilitySettings.KEY_LARGE_TEXT })]
    [InlineData("all", new[] { AccessibilitySettings.KEY_COLOR_BLIND_PALETTE, AccessibilitySettings.KEY_REDUCED_MOTION, AccessibilitySettings.KEY_LARGE_TEXT, AccessibilitySettings.KEY_HIGH_CONTRAST_HUD })]
    [InlineData("palette,colour", new string[0])]
    [InlineData("", new string[0])]
    public void TheListNamesTheChoicesOrIsRefusedWhole(string list, string[] keys)
    {
        Assert.Equal(keys.Length > 0, GameLaunch.TryAccessibilityKeys(list, out var found));
        Assert.Equal(keys, found);
    }

    [Theory]
    [InlineData("--accessibility")]
    [InlineData("--accessibility", "sparkles")]
    public void AnUnknownChoiceIsAUsageError(params string[] args)
    {
        // Console.Error belongs to the whole process, so it is put back in the finally even when
        // Main throws or the exit code is wrong.
        var stderr = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try { Assert.Equal(2, Program.Main(args)); }
        finally { Console.SetError(stderr); }
        Assert.Contains("palette, motion, text, hud", error.ToString());
    }

    [Fact]
    public void TheSessionsChoicesShowInTheRunWithoutChangingTheStoredOnes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ld-access-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var launch = new GameLaunch { Play = RunTarget.Parse("endless"), Seed = 1, Accessibility = [AccessibilitySettings.KEY_COLOR_BLIND_PALETTE, AccessibilitySettings.KEY_LARGE_TEXT] };
            using (var game = new HeadlessHost(options: GameBoot.WithGameData(new HostOptions { DataDirectory = dir, Prepare = launch.Prepare })))
            {
                Assert.True(launch.Boot());
                Assert.True(game.StepUntil(() => MyViewManager.HasInstance && MyViewManager.Instance.CurrentScene is { ID: ESceneID.GameplayScene, State: EBaseState.Update }, 600));
                var controller = Engine.FindObjectOfType<GameController>()!;
                Assert.Equal(GameController.AccessibleBlockColor(DataManager.Instance.RunMap), controller.BlockColor);
                Assert.Equal(AccessibilitySettings.LARGE_TEXT_SCALE, Text.SizeScale);
                Assert.False(AccessibilitySettings.IsReducedMotion);
            }
            // A second game on the same folder, started without the launch's choices, can only
            // show what was stored there.
            using (HeadlessHost.BootGame(new HostOptions { DataDirectory = dir }))
                Assert.False(AccessibilitySettings.IsColorBlindPalette || AccessibilitySettings.IsLargeText);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheSetPieceOpensTheCardFromTheSettingsAsAPlayerWould()
    {
        var launch = new GameLaunch { Show = "accessibility" };
        using var game = new HeadlessHost(options: GameBoot.WithGameData(new HostOptions { Prepare = launch.Prepare }));
        Assert.True(launch.Boot());
        // Waiting for IsFailed as well ends the wait as soon as the set piece gives up, rather
        // than after all 3600 frames; the next assertion then tells the two outcomes apart.
        Assert.True(game.StepUntil(() => launch.ShowCase!.IsReady || launch.ShowCase.IsFailed, 3600));
        Assert.True(launch.ShowCase!.IsReady);
        Assert.IsType<AccessibilityPopup>(MyViewManager.Instance.CurrentPopup);
        Assert.Equal(ESceneID.SettingScene, MyViewManager.Instance.CurrentScene!.ID);
    }
}
