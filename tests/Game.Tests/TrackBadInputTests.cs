/*
 * Gives the running game input it cannot use and checks that it carries on and logs the trouble,
 * or refuses with a reason. Level tracks, map colours and missing templates go through a
 * TrackFixture whose tables are replaced before Start, so faults in loading are already in
 * Log.Errors when it returns. The colour parser is called directly, and the --play argument goes
 * through Program.Main with standard error captured.
 */
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;

namespace Game.Tests;

public sealed class TrackBadInputTests
{
    [Theory]
    [InlineData("20,20,-1,55,20,20,10,10")]
    [InlineData("-1,-1,-1,-1")]
    [InlineData("")]
    public void StrangeCampaignLevelsDoNotBreakTheRun(string track)
    {
        var row = track.Length == 0 ? "1,0.3,0.6,map_1" : "1,0.3,0.6,map_1," + track;
        using var t = new TrackFixture(new() { ["campaign_level"] = ["level,speed,boost_speed,map,track", row] }).Start(EGameMode.Campaign);
        t.AddAutopilot();
        t.Step(400);
        // After 400 frames, under seven seconds at 60 a second, a death, a finish or a character
        // still running each count as a run that got going.
        Assert.True(t.Play.Deaths + t.Play.Finishes > 0 || t.Controller.IsMcRunning);
        if (track.Length == 0) Assert.Contains(Log.Errors, e => e.Contains("has no blocks"));
    }

    [Fact]
    public void AMapColourThatIsNotAColourFallsBackVisiblyAndIsLogged()
    {
        // Keeps each row's name and replaces its value, so the colour is found but cannot be
        // parsed.
        var general = GameTableFixture.GeneralLines().Select(l => l.StartsWith("map_1_block_color_") ? l.Split(',')[0] + ",not-a-colour" : l).ToArray();
        using var t = new TrackFixture(new() { ["general"] = general }).Start(EGameMode.Endless);
        Assert.Contains(Log.Errors, e => e.StartsWith("[GameController] LoadConfig(): The block colour \"not-a-colour\""));
        var color = t.Controller.BlockColor;
        Assert.True(color.A == 1f && color.R > 0.5f && color.G > 0.5f && color.B > 0.5f);
        // The sprite's alpha is overwritten with the expected one, so only red, green and blue are
        // compared.
        Assert.Equal(color, t.Controller.PooledBlocks[0].BlockAnimator!.GetComponent<SpriteRenderer>()!.Color with { A = color.A });
    }

    [Fact]
    public void MissingCharacterTemplatesAreLoggedAndTheRunGoesOn()
    {
        // The fixture's table names templates and music that no folder holds.
        var general = GameTableFixture.GeneralLines();
        using var t = new TrackFixture(new() { ["general"] = general }).Start(EGameMode.Endless);
        foreach (var name in new[] { "Map1", "Body1", "Hit1", "Trail1" })
            Assert.Contains("[MyResourceManager] LoadBlueprint(): Could not find file \"Blueprints/Effects/" + name + "\".", Log.Errors);
        // A sound that is not there plays nothing, and the sound manager reports nothing.
        Assert.DoesNotContain(Log.Errors, e => e.Contains("music_1"));
        Assert.Null(t.Controller.McFx);
        Assert.Null(t.Controller.MapFx);
        t.AddAutopilot();
        Assert.True(t.StepUntil(() => t.Play.RunBlocks >= 20));
    }

    /// <summary>
    /// Short forms double each digit: FA3 reads as FFAA33, so A gives 170/255 = 0.667 and 3 gives
    /// 51/255 = 0.2. A fourth or an eighth digit pair is alpha, 88 giving 136/255 = 0.533, and
    /// without one alpha is 1.
    /// </summary>
    [Theory]
    [InlineData("FA3", 1f, 0.6666667f, 0.2f, 1f)]
    [InlineData("FA38", 1f, 0.6666667f, 0.2f, 0.53333336f)]
    [InlineData("00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("0000FF80", 0f, 0f, 1f, 0.5019608f)]
    public void BlockColoursReadThreeFourSixOrEightDigits(string text, float r, float g, float b, float a)
    {
        Assert.True(GameController.TryParseColor(text, out var c));
        Assert.Equal((r, g, b, a), (c.R, c.G, c.B, c.A));
    }

    /// <summary>
    /// A leading # is refused, as are letters beyond F and a length of five.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("GGG")]
    [InlineData("12345")]
    public void OtherColourTextsAreRefused(string text) => Assert.False(GameController.TryParseColor(text, out _));

    [Theory]
    [InlineData("campaign:0", "no campaign level 0")]
    [InlineData("campaign:101", "no campaign level 101")]
    [InlineData("campaign:two", "not a whole number")]
    [InlineData("campaign:", "not a whole number")]
    [InlineData("sideways", "neither")]
    public void PlayWithALevelThatDoesNotExistExitsTwoAndSaysWhy(string target, string reason)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ld-play-" + Guid.NewGuid().ToString("N"));
        var stderr = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try
        {
            // The run makes its own world and gives it back.
            Assert.Equal(2, Program.Main(["--play", target, "--headless", "--frames", "1", "--data-dir", dir]));
        }
        finally
        {
            Console.SetError(stderr);
            // A directory that was never created throws DirectoryNotFoundException, which is an
            // IOException, so an early refusal passes here too.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        Assert.Contains(reason, error.ToString());
    }
}
