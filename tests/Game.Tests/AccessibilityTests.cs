/*
 * Checks the four accessibility switches from the card down to what is drawn. The menu tests drive
 * MainMenuGame by clicks and keys, and start it again on the same folder to prove that choices are
 * stored. The run tests set AccessibilitySettings directly, step a GameplayFixture and read the
 * result from a DrawRecorder, from the pooled blocks' animators or from Vibration. Most compare
 * the same scene with a switch off and on, so the off case shows that the measurement can see the
 * effect at all.
 */
using System.Numerics;
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;
using static Game.Tests.MainMenuGame;

namespace Game.Tests;

/// <summary>The accessibility card reached from the settings, and what each of its switches changes in what is
/// drawn: the track's palette, the motion of the run's background and blocks and of a death, the size of
/// every label, and the run's counters.</summary>
public sealed class AccessibilityTests
{
    private const string CARD = "CanvasOnTop/Popups/AccessibilityPopup/Container/";
    private const string BLOCK = "Images/Blocks/Block";

    /// <summary>
    /// Button names below CARD; each has a child named Text that reads ON or OFF.
    /// </summary>
    private static readonly string[] SWITCHES = ["ButtonColorBlind", "ButtonReducedMotion", "ButtonLargeText", "ButtonHighContrast"];

    /// <summary>
    /// Goes by way of the settings, as a player does. The game must already be at the main menu and
    /// taking clicks, which is why callers run it for 1.2 seconds first.
    /// </summary>
    private static AccessibilityPopup OpenCard(MainMenuGame game)
    {
        game.Click(MENU + "Bot/ButtonSetting");
        game.StepUntilShown(ESceneID.SettingScene);
        game.Click(SETTINGS + "AccessibilityRow/ButtonAccessibility");
        return game.StepUntilPopup<AccessibilityPopup>();
    }

    /// <summary>
    /// Three games in turn share one folder: the first turns all four switches on, the second finds
    /// them on and turns larger text off, and the third must find just that one off.
    /// </summary>
    [Fact]
    public void EachSwitchOfTheCardIsStoredShownAtOnceAndHoldsAfterARestart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ld-access-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new MainMenuGame(dir))
            {
                game.Run(1.2);
                OpenCard(game);
                var title = game.Host.Find(CARD + "Title").GetComponent<Text>()!;
                // Taken before any switch is touched, as the size the grown title is compared
                // with.
                var normal = title.DrawnFontSize;
                foreach (var name in SWITCHES)
                {
                    Assert.Equal("OFF", game.TextAt(CARD + name + "/Text"));
                    game.Click(CARD + name);
                    Assert.Equal("ON", game.TextAt(CARD + name + "/Text"));
                }
                Assert.True(AccessibilitySettings.IsColorBlindPalette && AccessibilitySettings.IsReducedMotion && AccessibilitySettings.IsLargeText && AccessibilitySettings.IsHighContrastHud);
                // The card's own title grew the moment larger text went on.
                game.Run(0.1);
                // The margin of 1.2 rules out rounding: a title drawn at 50 before has to be above
                // 60 now.
                Assert.True(title.DrawnFontSize > normal * 1.2f, $"the title is {title.DrawnFontSize}, {normal} before");
                Assert.False(Vibration.IsPictureShakeEnabled);
                game.Click(CARD + "ButtonOK");
                game.StepUntilNoPopup();
            }
            using (var game = new MainMenuGame(dir))
            {
                // Checked before the card is opened, so the stored choices must have been applied
                // by the start itself and not by the card.
                Assert.Equal(AccessibilitySettings.LARGE_TEXT_SCALE, Text.SizeScale);
                Assert.False(Vibration.IsPictureShakeEnabled);
                game.Run(1.2);
                OpenCard(game);
                foreach (var name in SWITCHES) Assert.Equal("ON", game.TextAt(CARD + name + "/Text"));
                game.Click(CARD + "ButtonLargeText");
                Assert.Equal(1f, Text.SizeScale);
                // The back key puts the card away and leaves the settings in front.
                game.PressBack();
                game.StepUntilNoPopup();
                Assert.Equal(ESceneID.SettingScene, Manager.CurrentScene!.ID);
            }
            // The tuple keeps the order palette, motion, text, contrast. Its single false is the
            // switch the second game turned off, so turning a choice off is stored as well.
            using (var game = new MainMenuGame(dir))
                Assert.Equal((true, true, false, true), (AccessibilitySettings.IsColorBlindPalette, AccessibilitySettings.IsReducedMotion, AccessibilitySettings.IsLargeText, AccessibilitySettings.IsHighContrastHud));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheCardIsPlayedWithTheKeysAlone()
    {
        using var game = new MainMenuGame();
        game.Run(1.2);
        game.Click(MENU + "Bot/ButtonSetting");
        game.StepUntilShown(ESceneID.SettingScene);
        var settings = Manager.CurrentScene!;
        var row = game.ButtonAt(SETTINGS + "AccessibilityRow/ButtonAccessibility");
        // Down from the first switch of the settings until the accessibility row has the focus, then Enter.
        for (int i = 0; i < 10 && MyViewNavigator.Current?.Focus != row; i++) PressKey(game, LatticeDash.Platform.Key.Down);
        // The walk above gives up after ten presses, so a row that cannot be reached fails here
        // instead of looping for ever.
        Assert.Same(row, MyViewNavigator.Current!.Focus);
        PressKey(game, LatticeDash.Platform.Key.Enter);
        var card = game.StepUntilPopup<AccessibilityPopup>();
        game.Run(0.1);
        // The card must take the focus from the settings by itself; otherwise the next Enter would
        // press the accessibility row behind it again.
        Assert.Same(card.NavigatorMainButton, MyViewNavigator.Current.Focus);
        PressKey(game, LatticeDash.Platform.Key.Enter);
        Assert.True(AccessibilitySettings.IsColorBlindPalette);
        Assert.Equal("ON", game.TextAt(CARD + "ButtonColorBlind/Text"));
        game.PressBack();
        game.StepUntilNoPopup();
        Assert.Same(settings, Manager.CurrentScene);
    }

    /// <summary>
    /// Input is delivered and a few frames run after each press, so that the focus has moved before
    /// the caller looks at it or presses the next key.
    /// </summary>
    private static void PressKey(MainMenuGame game, Key key)
    {
        game.Host.PressKey(key);
        game.Host.DeliverInput();
        game.Run(0.05);
    }

    /// <summary>
    /// Map ids start at 1, and the second argument of Range is a count: with seven maps this gives
    /// 1 to 7.
    /// </summary>
    public static TheoryData<int> Maps() => new(Enumerable.Range(1, DataManager.MAP_COUNT));

    [Theory]
    [MemberData(nameof(Maps))]
    public void ThePaletteDrawsEveryMapsBlocksLightAndNeutralWithOutlinedDiamondsAndMarkedGas(int map)
    {
        using var fx = new GameplayFixture();
        var drawn = DrawRecorder.Install();
        // The map is chosen before Start so that the run is built with it.
        GameplayFixture.Data.RunMapId = map;
        fx.Start(EGameMode.Endless);
        fx.Step(2);
        // Distinct followed by Single demands that all blocks drawn in the frame share one colour.
        // Which of the map's BlockColors it is stays open, so the next line accepts any of them.
        var own = Assert.Single(drawn.With(BLOCK).Select(m => m.Color).Distinct());
        Assert.Contains(GameplayFixture.Data.RunMap.BlockColors, text => GameController.TryParseColor(text, out var c) && c == own);
        Assert.NotEmpty(drawn.With(GameController.SPRITE_DIAMOND));

        // Mid-run, as the card would: the track redraws at once.
        AccessibilitySettings.IsColorBlindPalette = true;
        fx.Step(1);
        var block = Assert.Single(drawn.With(BLOCK).Select(m => m.Color).Distinct());
        Assert.Equal(GameController.AccessibleBlockColor(GameplayFixture.Data.RunMap), block);
        Assert.True(GameController.ContrastRatio(block, Color.Black) >= 12f, $"map {map}'s blocks {block.ToHex()} are not light");
        // The spread between the strongest and weakest channel measures how far a colour is from
        // grey. A block of (0.9, 0.95, 0.85) has a spread of 0.1 and passes; (1, 0.9, 0.7) has 0.3
        // and fails.
        Assert.True(MathF.Max(block.R, MathF.Max(block.G, block.B)) - MathF.Min(block.R, MathF.Min(block.G, block.B)) <= 0.2f, $"map {map}'s blocks {block.ToHex()} are not neutral");
        Assert.Empty(drawn.With(GameController.SPRITE_DIAMOND));
        Assert.NotEmpty(drawn.With(GameController.SPRITE_DIAMOND_OUTLINED));
        // Gas is checked on the pooled blocks and not in the drawn frame, so the test does not
        // depend on a gas pick-up being on screen at that moment.
        Assert.All(fx.Controller.PooledBlocks, b => Assert.Equal(GameController.SPRITE_GAS_MARKED, b.Gas!.Find("Sprite")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture.Path));

        // A new run keeps the palette; off again, the map's own colours come back.
        fx.Restart(EGameMode.Endless);
        fx.Step(1);
        Assert.Equal(block, Assert.Single(drawn.With(BLOCK).Select(m => m.Color).Distinct()));
        AccessibilitySettings.IsColorBlindPalette = false;
        fx.Step(1);
        Assert.Contains(GameplayFixture.Data.RunMap.BlockColors, text => GameController.TryParseColor(text, out var c) && c == drawn.With(BLOCK).First().Color);
        Assert.Empty(drawn.With(GameController.SPRITE_DIAMOND_OUTLINED));
        // Blocks are reused from the pool, so one that kept the outlined diamond would bring it
        // back later in the run, even if none is drawn now.
        Assert.All(fx.Controller.PooledBlocks, b => Assert.Equal(GameController.SPRITE_DIAMOND, b.Diamond!.Find("Sprite")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture.Path));
    }

    /// <summary>Where the map's far and near layers are drawn, and how many motes, over four seconds.</summary>
    private static (float FarTravel, float NearTravel, int Motes) Background(GameplayFixture fx, DrawRecorder drawn)
    {
        // Cuts the leading "Map" from the blueprint's name, so a blueprint called Map3 would lead
        // to the folder Images/Maps/3/.
        var mapFolder = "Images/Maps/" + GameplayFixture.Data.RunMap.Blueprint["Map".Length..] + "/";
        // The extremes start at the opposite ends of the float range, so the first frame's
        // positions replace both of them.
        float farMin = float.MaxValue, farMax = float.MinValue, nearMin = float.MaxValue, nearMax = float.MinValue;
        var motes = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            fx.Step();
            // The leftmost edge among the layer's pieces stands for its position. Min throws on an
            // empty sequence, so both layers have to be drawn in each of the 240 frames.
            var far = drawn.With(mapFolder + "Far").Min(m => m.Min.X);
            var near = drawn.With(mapFolder + "Near").Min(m => m.Min.X);
            (farMin, farMax) = (MathF.Min(farMin, far), MathF.Max(farMax, far));
            (nearMin, nearMax) = (MathF.Min(nearMin, near), MathF.Max(nearMax, near));
            // Sums over frames, not over separate motes: one mote seen in all 240 frames adds 240.
            // Zero therefore means that none was drawn at any time.
            motes += drawn.With(mapFolder + "Mote").Count();
        }
        // Travel is the distance between the extremes, so a layer that stands still gives exactly
        // 0 wherever it happens to stand.
        return (farMax - farMin, nearMax - nearMin, motes);
    }

    [Fact]
    public void ReducedMotionStillsTheBackgroundAndTakesAwayItsMotesAtOnce()
    {
        using var fx = new GameplayFixture();
        var drawn = DrawRecorder.Install();
        GameplayFixture.Data.RunMapId = 1;
        fx.Start(EGameMode.Endless);
        var moving = Background(fx, drawn);
        Assert.True(moving.FarTravel > 1f && moving.NearTravel > 1f && moving.Motes > 0, $"the background did not move: {moving}");

        AccessibilitySettings.IsReducedMotion = true;
        // One frame for the switch to take effect before measuring, since a single moving frame
        // inside the window would make the travel more than 0.
        fx.Step(1);
        var still = Background(fx, drawn);
        Assert.Equal((0f, 0f, 0), still);

        AccessibilitySettings.IsReducedMotion = false;
        fx.Step(1);
        Assert.True(Background(fx, drawn).FarTravel > 1f, "the background never moved again");
    }

    /// <summary>
    /// Runs on autopilot and samples the blocks that are leaving the track. With reduced motion
    /// they must be in the fade state at X 0 and without rotation; otherwise they slide off to one
    /// side and turn.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithReducedMotionBlocksBehindFadeInPlace(bool isReduced)
    {
        using var fx = new GameplayFixture();
        AccessibilitySettings.IsReducedMotion = isReduced;
        fx.Start(EGameMode.Endless);
        fx.AddAutopilot();
        fx.Press(Key.Space);
        var falls = new List<(string State, float X, float Rotation)>();
        for (int frame = 0; frame < 360 && fx.Controller.IsMcLive; frame++)
        {
            fx.Step();
            // A falling block is still shown but no longer IsActive. Only the part of its
            // animation between 0.3 and 1 is sampled, because near the start a sliding block may
            // not have moved enough to tell the two animations apart.
            foreach (var block in fx.Controller.PooledBlocks)
                if (block.SceneObject.ActiveSelf && !block.IsActive && block.BlockAnimator is { CurrentStateName: { } state } animator && animator.NormalizedTime is > 0.3f and < 1f)
                    falls.Add((state, animator.SceneObject.Transform.LocalPosition.X, animator.SceneObject.Transform.LocalRotation));
        }
        // Assert.All passes on an empty list, so the samples have to exist before they can prove
        // anything.
        Assert.NotEmpty(falls);
        if (isReduced) Assert.All(falls, f => Assert.Equal((GameBlock.STATE_FADE, 0f, 0f), f));
        else Assert.All(falls, f => Assert.True(f.State is GameBlock.STATE_HIDE_LEFT or GameBlock.STATE_HIDE_RIGHT && f.X != 0f && f.Rotation != 0f, f.ToString()));
    }

    /// <summary>
    /// Separates two animations of the same pick-ups: the idle one, which reduced motion must hold
    /// at rest, and the one played when a pick-up is taken, which must be seen under both settings.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithReducedMotionPickUpsWaitAtRestButTakingOneStillPops(bool isReduced)
    {
        using var fx = new GameplayFixture();
        AccessibilitySettings.IsReducedMotion = isReduced;
        fx.Start(EGameMode.Endless);
        fx.AddAutopilot();
        fx.Press(Key.Space);
        var waiting = new List<(Vector3 Position, float Rotation, Vector3 Scale)>();
        var pops = 0;
        for (int frame = 0; frame < 600 && fx.Controller.IsMcLive; frame++)
        {
            fx.Step();
            foreach (var block in fx.Controller.PooledBlocks)
            {
                if (!block.SceneObject.ActiveSelf) continue;
                foreach (var animator in new[] { block.DiamondAnimator, block.GasAnimator })
                {
                    // The pattern also skips a missing animator and a pick-up hidden through one
                    // of its parents.
                    if (animator is not { SceneObject.ActiveInHierarchy: true }) continue;
                    var t = animator.SceneObject.Transform;
                    if (animator.CurrentStateName == GameBlock.STATE_IDLE) waiting.Add((t.LocalPosition, t.LocalRotation, t.LocalScale));
                    // Counts frames within the pop, not pick-ups, so one pick-up taken can add
                    // several.
                    if (animator.CurrentStateName == GameBlock.STATE_HIDE && animator.NormalizedTime is > 0.2f and < 1f) pops++;
                }
            }
        }
        // Guards the checks below against a run that ended too early to show enough waiting
        // pick-ups.
        Assert.True(waiting.Count > 100, $"only {waiting.Count} looks at waiting pick-ups");
        // Rest is no offset, no rotation and full size. Without reduced motion more than half of
        // the looks must differ from it; not all, as an idle animation can pass through rest.
        var rest = (Vector3.Zero, 0f, Vector3.One);
        if (isReduced) Assert.All(waiting, w => Assert.Equal(rest, w));
        else Assert.True(waiting.Count(w => w != rest) > waiting.Count / 2, "the pick-ups never moved");
        Assert.True(pops > 0, "no pick-up taken was seen popping");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADeathShakesThePictureOnlyWithoutReducedMotion(bool isReduced)
    {
        using var fx = new GameplayFixture();
        AccessibilitySettings.IsReducedMotion = isReduced;
        fx.Start(EGameMode.Endless);
        // Vibration.Count is static and may not be 0 here, so the death is measured as a rise of
        // one.
        var before = Vibration.Count;
        fx.RunOffTheTrack();
        // Holds under both settings: reduced motion leaves the vibration counted and takes away
        // only the movement of the picture.
        Assert.Equal(before + 1, Vibration.Count);
        var largest = 0f;
        for (int frame = 0; frame < 20; frame++)
        {
            // The offset is read before the step so that the frame of the death counts too. The
            // largest over 20 frames is kept because a shake can pass through zero.
            largest = MathF.Max(largest, Vibration.Offset.Length());
            fx.Step();
        }
        if (isReduced) Assert.Equal(0f, largest);
        else Assert.True(largest > 1f);
    }

    [Fact]
    public void LargerTextDrawsEveryLabelOfTheMenuAtLeastAsLargeAndBodyTextAFullThirdLarger()
    {
        using var game = new MainMenuGame();
        var drawn = DrawRecorder.Install();
        game.Run(1.2);
        var normal = drawn.Glyphs.ToList();
        AccessibilitySettings.IsLargeText = true;
        game.Run(0.05);
        var large = drawn.Glyphs.ToList();
        // The same characters in the same order are needed for the pairing below, and equal length
        // too, since Zip stops silently at the end of the shorter list.
        Assert.Equal(normal.Select(g => g.Codepoint), large.Select(g => g.Codepoint));
        Assert.All(normal.Zip(large), p => Assert.True(p.Second.Size >= p.First.Size - 0.01f, $"'{(char)p.First.Codepoint}' shrank"));
        // The big buttons' captions have room to take the whole scale.
        var endless = game.Host.Find(MENU + "Mid/LabelEndless").GetComponent<Text>()!;
        Assert.Equal(endless.FontSize * AccessibilitySettings.LARGE_TEXT_SCALE, endless.DrawnFontSize, 3);
        // Label sizes are in units of a screen 1920 high, while glyphs are measured as drawn. On a
        // screen 960 high the factor is 0.5, so a label of 60 is expected as glyphs of 30 times
        // the text scale, less half a unit for rounding.
        Assert.Contains(large, g => g.Size >= endless.FontSize * AccessibilitySettings.LARGE_TEXT_SCALE * Screen.Height / 1920f - 0.5f);
    }

    [Fact]
    public void TheHighContrastDisplayDrawsSolidDarkBackingsAndWhiteNumeralsInADarkOutline()
    {
        using var fx = new GameplayFixture();
        var drawn = DrawRecorder.Install();
        fx.Start(EGameMode.Campaign);
        fx.Step(1);
        const string PANEL = "Images/UI/View/Panel";
        Assert.All(drawn.With(PANEL), m => Assert.Equal(Color.White, m.Color));
        // The outline colour must be absent from the normal display; otherwise counting it further
        // down would say nothing about the outline.
        Assert.DoesNotContain(drawn.Glyphs, g => g.Color == HighContrastHud.OUTLINE_COLOR);
        var glyphs = drawn.Glyphs.Count;

        AccessibilitySettings.IsHighContrastHud = true;
        fx.Step(1);
        var backings = drawn.With(PANEL).ToList();
        Assert.Equal(HighContrastHud.BACKING_PATHS.Length, backings.Count);
        Assert.All(backings, m => Assert.Equal(HighContrastHud.BACKING_TINT, m.Color));
        var labels = HighContrastHud.TEXT_PATHS.Select(p => fx.Game.Find(GameplayFixture.SCENE + "/" + p).GetComponent<Text>()!).ToList();
        // Spaces and control characters are left out because they draw no glyph: "12 / 30" counts
        // as 5.
        var characters = labels.Sum(t => t.Value.Count(c => c > ' '));
        // The outline is eight extra copies of each character, so five characters give 40 outline
        // glyphs.
        Assert.Equal(8 * characters, drawn.Glyphs.Count(g => g.Color == HighContrastHud.OUTLINE_COLOR));
        // The copies come on top of the normal glyphs and replace none of them.
        Assert.Equal(glyphs + 8 * characters, drawn.Glyphs.Count);
        Assert.All(labels, t => Assert.Equal(Color.White, t.Color));

        // A new run, and off again: the display's own look.
        fx.Restart(EGameMode.Campaign);
        fx.Step(1);
        Assert.All(drawn.With(PANEL), m => Assert.Equal(HighContrastHud.BACKING_TINT, m.Color));
        AccessibilitySettings.IsHighContrastHud = false;
        fx.Step(1);
        Assert.All(drawn.With(PANEL), m => Assert.Equal(Color.White, m.Color));
        // Back at the first count, which shows that no outline copy outlives the switch.
        Assert.Equal(glyphs, drawn.Glyphs.Count);
    }
}
