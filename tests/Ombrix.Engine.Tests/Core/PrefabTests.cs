/*
 * Checks what Prefab.Instantiate does with a live parent, with no parent, and with a parent plus a
 * world position. Card supplies the prefab, whose build function numbers its copies through the
 * _builds field, and the recorders it attaches write to the fixture's Calls list, so a test can
 * tell which copy woke and in which frame. PositionProbe adds the position a copy saw in its own
 * Awake.
 */
using System.Numerics;

namespace Ombrix.Engine.Tests.Core;

public sealed class PrefabTests : WorldFixture
{
    private int _builds;

    /// <summary>
    /// The counter rises inside the build function, not in Card itself, so two Instantiate calls on
    /// one prefab give Card1 with Face1 and then Card2 with Face2.
    /// </summary>
    private Prefab Card() => new(() =>
    {
        _builds++;
        var root = new SceneObject($"Card{_builds}");
        Record(root, $"Card{_builds}");
        root.AddComponent<PositionProbe>();
        Record(new SceneObject("Face", root), $"Face{_builds}");
        return root;
    });

    [Fact]
    public void Instantiate_under_a_live_parent_wakes_a_fresh_tree_each_call()
    {
        var scene = LoadEmpty();
        var parent = scene.Add(new SceneObject("Hand"));
        var prefab = Card();

        var first = prefab.Instantiate(parent);
        var second = prefab.Instantiate(parent);

        Assert.NotSame(first, second);
        Assert.NotSame(first.Find("Face"), second.Find("Face"));
        Assert.Equal(new[] { first, second }, parent.Children);
        Assert.Equal(new[] { "Card1:Awake:0", "Card1:OnEnable:0", "Face1:Awake:0", "Face1:OnEnable:0" },
            Calls.Where(c => c.EndsWith("1:Awake:0") || c.EndsWith("1:OnEnable:0")));
        Assert.Contains("Face2:Awake:0", Calls);

        first.Destroy();
        // The destruction is carried out during this step, frame 1, and Face2 still gets its
        // update in the same frame.
        Step();
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Contains("Face2:Update:1", Calls);
    }

    [Fact]
    public void Instantiate_without_a_parent_joins_the_active_scene()
    {
        var scene = LoadEmpty();

        var copy = Card().Instantiate();

        Assert.Contains(copy, scene.Roots);
        Assert.Contains("Card1:Awake:0", Calls);
    }

    [Fact]
    public void Instantiate_with_parent_and_position_places_the_copy_at_that_world_position_before_it_wakes()
    {
        var scene = LoadEmpty();
        var parent = scene.Add(new SceneObject("Table"));
        // Offset, scale and rotation together make a target mistaken for a local position land
        // elsewhere: even without the rotation, (3, 4, 5) would end up at (16, 8, 10).
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var target = new Vector3(3, 4, 5);

        var copy = Card().Instantiate(parent, target);

        AssertNear(target, copy.Transform.Position);
        // A copy moved to the target only after waking would pass the check above and fail here.
        AssertNear(target, copy.GetComponent<PositionProbe>()!.AtAwake);
        Assert.Same(parent, copy.Parent);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class PositionProbe : Component
    {
        public Vector3 AtAwake { get; private set; }
        protected internal override void Awake() => AtAwake = Transform.Position;
    }
}
