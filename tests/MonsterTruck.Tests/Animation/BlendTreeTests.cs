/*
 * Checks how a blend tree divides weight among its children, first on the tree alone and then
 * inside a running state. The direct tests call ComputeWeights with a caller-owned buffer that has
 * one slot per child, and compare the slots by index, so the order of children matters. The last
 * test drives the fixture's Tree state through the parameter "x" and reads the blend from the
 * spine's pitch.
 */
using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Tests.Animation;

public class BlendTreeTests
{
    private static AnimationClip C(string n) => AnimatorFixture.Hold(n, 0f);

    /// <summary>
    /// Between two thresholds the weight is linear. For x = 1.0, halfway from 0.5 to 1.5, the two
    /// neighbours get 0.5 each and idle gets 0; beyond either end the outermost child takes
    /// everything.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(1.0f, 0f, 0.5f, 0.5f)]
    [InlineData(9f, 0f, 0f, 1f)]
    public void One_dimension_shares_between_the_bracketing_thresholds(float x, float w0, float w1, float w2)
    {
        // Added out of order: the tree keeps thresholds sorted.
        var t = new BlendTree("t", BlendTreeType.Simple1D, "v").Add(C("walk"), 0.5f).Add(C("idle"), 0f).Add(C("run"), 1.5f);
        Span<float> w = stackalloc float[3];
        t.ComputeWeights(x, 0f, w);
        Assert.Equal("idle", t.Children[0].motion.name);
        Assert.Equal(w0, w[0], 4);
        Assert.Equal(w1, w[1], 4);
        Assert.Equal(w2, w[2], 4);
    }

    /// <summary>
    /// Each row is x, y and the index of the child that must dominate, or -1 where no single child
    /// is expected to.
    /// </summary>
    public static IEnumerable<object[]> Points2D => new[]
    {
        new object[] { 0f, 0f, 0 },
        new object[] { 0f, 1.5f, 1 },
        new object[] { 0f, 3f, 2 },
        new object[] { 1.5f, 0f, 3 },
        new object[] { 0f, -1.5f, 4 },
        new object[] { 0.2f, 2.6f, 2 },
        new object[] { 1.1f, 1.1f, -1 },
        new object[] { 5f, 5f, -1 },
    };

    [Theory]
    [MemberData(nameof(Points2D))]
    public void Two_dimension_weights_sum_to_one_and_favour_the_nearest_child(float x, float y, int exact)
    {
        foreach (var type in new[] { BlendTreeType.FreeformCartesian2D, BlendTreeType.SimpleDirectional2D })
        {
            var t = new BlendTree("t", type, "h", "v").Add(C("idle"), new Vector2(0, 0));
            // Both branches add two children here, so right is index 3 and back is index 4 in
            // either tree and one table of points serves both.
            if (type == BlendTreeType.FreeformCartesian2D) t.Add(C("walk"), new Vector2(0, 1.5f)).Add(C("run"), new Vector2(0, 3f));
            else t.Add(C("walk"), new Vector2(0, 1.5f)).Add(C("dummy"), new Vector2(-1.5f, 0)); // directional: one child per direction
            t.Add(C("right"), new Vector2(1.5f, 0)).Add(C("back"), new Vector2(0, -1.5f));
            var w = new float[5];
            t.ComputeWeights(x, y, w);
            float sum = 0f;
            int best = 0;
            for (int i = 0; i < 5; i++)
            {
                Assert.InRange(w[i], 0f, 1f);
                sum += w[i];
                if (w[i] > w[best]) best = i;
            }
            Assert.Equal(1f, sum, 4);
            // Index 2 is the dummy in the directional tree, so the expectation for run has no
            // meaning there; the range and sum checks above have already covered the point.
            if (type == BlendTreeType.SimpleDirectional2D && exact == 2) continue;
            if (exact >= 0) Assert.True(w[exact] > 0.6f, $"{type} at ({x},{y}): child {exact} has {w[exact]}");
            // Of the table's points only (1.1, 1.1) gets in here.
            if (x is > 1f and < 2f && y is > 1f and < 2f)
            {
                // Between forward and right: both share, nothing behind.
                Assert.True(w[1] > 0.15f || w[2] > 0.15f);
                Assert.True(w[3] > 0.15f);
                Assert.Equal(0f, w[4], 3);
            }
        }
    }

    [Fact]
    public void Tree_state_blends_by_the_parameter_and_syncs_length()
    {
        var game = HeadlessGame.Start();
        var a = AnimatorFixture.Animated(AnimatorFixture.Controller());
        a.SetBool("tree", true);
        a.SetFloat("x", 0.5f);
        game.RunFrames(3);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Tree"));
        // Halfway between the children at 0 and 1, the pitch is 0.5 × 0 + 0.5 × 60 = 30.
        Assert.Equal(30f, AnimatorFixture.SpinePitch(a), 1);
        a.SetFloat("x", 1f);
        game.RunFrames(1);
        Assert.Equal(60f, AnimatorFixture.SpinePitch(a), 1);
    }
}
