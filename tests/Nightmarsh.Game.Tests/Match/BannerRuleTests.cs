/*
 * Tests the banner decisions without a match: a BannerView describes what one survivor knows at a
 * moment, and BannerRule.Decide returns the banners that are new since its previous call. The rule
 * object remembers what it has seen, so the order of calls within a test matters and each test
 * starts with a fresh rule. BannerRule.Way is static and depends on the view and the target alone.
 */
using System.Numerics;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Tests.Match;

public class BannerRuleTests
{
    /// <summary>
    /// The survivor's fixed place. The first gate is (-30, -100) away, about 104.4 units, and the
    /// second (70, 140), about 156.5, so the first is the nearest.
    /// </summary>
    private static readonly Vector3 Here = new(100, 0, 100);
    private static readonly Vector3[] Gates = { new(70, 0, 0), new(170, 0, 240) };

    /// <summary>
    /// The defaults give a survivor in play, looking along +Z, with unpowered gates; a test names
    /// only what it changes.
    /// </summary>
    private static BannerView View(bool gates = false, float yaw = 0, bool inPlay = true, params MateView[] mates) =>
        new(inPlay, Here, yaw, gates, Gates, mates);

    /// <summary>
    /// The default place is 40 units along +Z from Here, which reads as "ahead, 40 m" at yaw 0. The
    /// state may be null, and the last-survivor rule counts such a mate as gone.
    /// </summary>
    private static MateView Mate(int id, StatesOfPlayer? state, string name = "Ash", float x = 100, float z = 140) => new(id, name, state, new Vector3(x, 0, z));

    // facing yaw, target offset (x, z), words
    [Theory]
    [InlineData(0f, 0f, 50f, "ahead, 50 m")]
    [InlineData(0f, 0f, -50f, "behind, 50 m")]
    [InlineData(0f, 30f, 0f, "to your right, 30 m")]
    [InlineData(0f, -30f, 0f, "to your left, 30 m")]
    [InlineData(90f, 30f, 0f, "ahead, 30 m")]
    [InlineData(90f, 0f, 30f, "to your left, 30 m")]
    [InlineData(0f, 20f, 20f, "ahead to your right, 28 m")]
    [InlineData(0f, -20f, -20f, "behind to your left, 28 m")]
    [InlineData(350f, 0f, 10f, "ahead, 10 m")]
    public void The_way_is_told_from_where_the_survivor_looks(float yaw, float dx, float dz, string words) =>
        Assert.Equal(words, BannerRule.Way(View(yaw: yaw), Here + new Vector3(dx, 0, dz)));

    [Fact]
    public void The_gates_banner_comes_once_and_points_at_the_nearest_gate()
    {
        var rule = new BannerRule();
        Assert.Empty(rule.Decide(View(gates: false, mates: Mate(1, StatesOfPlayer.Normal))));
        var first = Assert.Single(rule.Decide(View(gates: true, mates: Mate(1, StatesOfPlayer.Normal))));
        Assert.Equal(Gates[0], first.Toward); // 104 m against 155 m
        Assert.StartsWith("The exit gates are powered: nearest gate ", first.Text);
        Assert.EndsWith(", 104 m", first.Text);
        // The same view again gives nothing: the banner belongs to the change from unpowered to
        // powered.
        Assert.Empty(rule.Decide(View(gates: true, mates: Mate(1, StatesOfPlayer.Normal))));
    }

    [Fact]
    public void A_team_mate_going_onto_a_hook_is_told_each_time_with_the_way_to_them()
    {
        var rule = new BannerRule();
        var others = Mate(2, StatesOfPlayer.Normal, "Bea");
        // Being carried is not announced. The steps below show that the change into Hanged is what
        // counts: staying hooked is silent, and leaving the hook makes the next hooking count
        // again.
        Assert.Empty(rule.Decide(View(mates: new[] { Mate(1, StatesOfPlayer.Picked), others })));
        var hooked = Assert.Single(rule.Decide(View(mates: new[] { Mate(1, StatesOfPlayer.Hanged), others })));
        Assert.Equal("Ash is on a hook: ahead, 40 m", hooked.Text);
        Assert.Empty(rule.Decide(View(mates: new[] { Mate(1, StatesOfPlayer.Hanged), others })));
        Assert.Empty(rule.Decide(View(mates: new[] { Mate(1, StatesOfPlayer.Injured), others })));
        Assert.Single(rule.Decide(View(mates: new[] { Mate(1, StatesOfPlayer.Hanged), others })));
    }

    [Fact]
    public void A_hook_while_the_survivor_was_out_of_play_is_not_told_later()
    {
        var rule = new BannerRule();
        // The result is ignored, but the call matters: the rule records the hooked mate even while
        // out of play, so the next view holds no change.
        rule.Decide(View(inPlay: false, mates: Mate(1, StatesOfPlayer.Hanged)));
        Assert.Empty(rule.Decide(View(mates: Mate(1, StatesOfPlayer.Hanged))));
    }

    // states of the three others, last survivor told
    [Theory]
    [InlineData(StatesOfPlayer.Dead, StatesOfPlayer.Dead, StatesOfPlayer.Dead, true)]
    [InlineData(StatesOfPlayer.Dead, StatesOfPlayer.Escaped, null, true)]
    [InlineData(StatesOfPlayer.Dead, StatesOfPlayer.Dead, StatesOfPlayer.Crawling, false)]
    [InlineData(StatesOfPlayer.Dead, StatesOfPlayer.Dead, StatesOfPlayer.Hanged, false)]
    public void The_last_survivor_standing_is_told_once(StatesOfPlayer? a, StatesOfPlayer? b, StatesOfPlayer? c, bool told)
    {
        var rule = new BannerRule();
        var mates = new[] { Mate(1, a), Mate(2, b), Mate(3, c) };
        // Filtered by text, since a view with a hooked mate may bring other banners too. Dead,
        // Escaped and null count as gone; one mate Crawling or Hanged is enough to hold the banner
        // back.
        var banners = rule.Decide(View(mates: mates)).Where(x => x.Text == BannerRule.TextLastSurvivor).ToList();
        Assert.Equal(told ? 1 : 0, banners.Count);
        Assert.DoesNotContain(rule.Decide(View(mates: mates)), x => x.Text == BannerRule.TextLastSurvivor);
    }
}
