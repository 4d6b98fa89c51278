using Dentmaker.Platform;
using Dentmaker.Rendering;

namespace Dentmaker.Game.Tests.Desktop;

public sealed class GraphicsQualityTests
{
    /// <summary>Feeds AUTO frames of the given length (milliseconds) at each level it tries, until it picks.</summary>
    private static (GraphicsQuality Pick, List<GraphicsQuality> Tried, float Measured) Pick(GraphicsQuality start, float aimedRate, Func<GraphicsQuality, float> msAt)
    {
        var auto = new AutoQuality(start, aimedRate);
        var tried = new List<GraphicsQuality> { auto.Level };
        for (var frame = 0; frame < 10_000 && !auto.Done; frame++)
        {
            // A hitch now and then must not decide: the median does.
            var ms = frame % 17 == 0 ? 250f : msAt(auto.Level);
            if (auto.Frame(ms / 1000f) && !auto.Done) tried.Add(auto.Level);
        }
        Assert.True(auto.Done);
        return (auto.Level, tried, auto.Measured);
    }

    public static TheoryData<string, float, float, float, float, GraphicsQuality> Machines() => new()
    {
        // what, aimed rate, ms a frame at HIGH, MEDIUM, LOW, the pick
        { "holds 60 at HIGH", 60f, 12f, 8f, 5f, GraphicsQuality.High },
        { "just holds 60 at HIGH (vsync)", 60f, 16.9f, 16.7f, 16.7f, GraphicsQuality.High },
        { "needs MEDIUM", 60f, 30f, 16f, 9f, GraphicsQuality.Medium },
        { "needs LOW", 60f, 58f, 30f, 16f, GraphicsQuality.Low },
        { "cannot hold 60 at all", 60f, 90f, 60f, 40f, GraphicsQuality.Low },
        { "a 30 frames/s limit held at HIGH", 30f, 33.4f, 33.4f, 33.4f, GraphicsQuality.High },
        { "a 120 frames/s limit: 60 is enough", 60f, 15f, 10f, 6f, GraphicsQuality.High },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Auto_picks_the_highest_level_that_holds_the_aimed_frame_rate(string what, float rate, float high, float medium, float low, GraphicsQuality expected)
    {
        _ = what;
        float MsAt(GraphicsQuality l) => l switch { GraphicsQuality.High => high, GraphicsQuality.Medium => medium, _ => low };
        // The same pick from wherever it starts: a first start (MEDIUM) or any earlier pick.
        foreach (var start in new[] { GraphicsQuality.Medium, GraphicsQuality.High, GraphicsQuality.Low })
        {
            var (pick, tried, measured) = Pick(start, rate, MsAt);
            Assert.Equal(expected, pick);
            // Each level once, the first being where it started; what it says it measured is the pick's.
            Assert.Equal(tried.Distinct().ToList(), tried);
            Assert.Equal(start, tried[0]);
            Assert.Equal(MsAt(pick), measured * 1000f, 0.01f);
        }
    }

    [Fact]
    public void High_draws_everything_at_full_size_and_each_lower_level_draws_no_more()
    {
        var levels = new[] { QualityProfile.High, QualityProfile.Medium, QualityProfile.Low };
        Assert.Equal((1f, true, true, true, true, 1f), (QualityProfile.High.RenderScale, QualityProfile.High.Msaa, QualityProfile.High.Clouds,
            QualityProfile.High.SunGlow, QualityProfile.High.SmallShadows, QualityProfile.High.ParticleShare));
        for (var i = 1; i < levels.Length; i++)
        {
            var (above, below) = (levels[i - 1], levels[i]);
            Assert.True(below.RenderScale < above.RenderScale && below.ParticleShare < above.ParticleShare);
            Assert.True(!below.Msaa || above.Msaa);
            Assert.True(!below.Clouds || above.Clouds);
            Assert.True(!below.SunGlow || above.SunGlow);
            Assert.True(!below.SmallShadows || above.SmallShadows);
        }
        // AUTO starts as it picked last time, MEDIUM before it ever has (a still picture at HIGH); a chosen level as itself.
        Assert.Equal(GraphicsQuality.Medium, QualityProfile.StartLevel(new GameSettings()));
        Assert.Equal(GraphicsQuality.High, QualityProfile.StartLevel(new GameSettings(), still: true));
        Assert.Equal(GraphicsQuality.Low, QualityProfile.StartLevel(new GameSettings { AutoGraphics = GraphicsQuality.Low }, still: true));
        Assert.Equal(GraphicsQuality.Medium, QualityProfile.StartLevel(new GameSettings { AutoGraphics = GraphicsQuality.Medium }));
        Assert.Equal(GraphicsQuality.Low, QualityProfile.StartLevel(new GameSettings { Graphics = GraphicsQuality.Low, AutoGraphics = GraphicsQuality.High }));
    }
}
