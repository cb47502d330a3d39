/*
 * Writes a small effect blueprint as JSON, loads and instantiates it, and checks that the values
 * in the file reach the live ParticleEmitter and TrailRenderer, which are looked up by the names
 * of their child objects.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Effects;

public sealed class EffectTemplateTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void AHitBurstAndATrailComeFromATemplate()
    {
        _fx.WritePng("Images/Spark.png", 16, 16);
        _fx.Write("Blueprints/Effects/Hit.json", """
            { "name": "Hit", "active": false, "children": [
                { "name": "Burst", "components": [ { "type": "ParticleEmitter", "fields": {
                    "sprite": "Images/Spark", "looping": false, "duration": 0, "rate": 0, "burst": 30, "space": "Local",
                    "gravity": [0, -4], "colorStart": "#FFD040", "colorEnd": "#FF400000", "sortingOrder": 120, "seed": 3 } } ] },
                { "name": "Trail", "components": [ { "type": "TrailRenderer", "fields": {
                    "lifetime": 0.4, "widthStart": 0.5, "colorStart": [0.2, 0.8, 1, 1], "maxPoints": 32 } } ] } ] }
            """);
        var hit = Templates.Instantiate(Resources.Load<SceneObject>("Blueprints/Effects/Hit")!);
        Assert.Empty(Log.Errors);
        var burst = hit.Find("Burst")!.GetComponent<ParticleEmitter>()!;
        Assert.Equal((ParticleSpace.Local, 30, 120, new Vector2(0, -4)), (burst.Space, burst.Burst, burst.SortingOrder, burst.Gravity));
        Assert.Equal(0, burst.ParticleCount);
        // The blueprint's root is inactive, so the emitter has not fired and its count is 0.
        // Switching the root on starts it, and all 30 particles of the burst exist at once,
        // without a frame being stepped.
        hit.SetActive(true);
        Assert.Equal(30, burst.ParticleCount);
        Assert.Equal(32, hit.Find("Trail")!.GetComponent<TrailRenderer>()!.MaxPoints);
    }
}
