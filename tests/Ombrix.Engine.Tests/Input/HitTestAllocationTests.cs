using System.Numerics;
using Ombrix.Engine.Tests.UI;

namespace Ombrix.Engine.Tests.Input;

/// <summary>A hit test runs on every pointer move and wheel turn: walking the tree must leave nothing to collect.</summary>
public sealed class HitTestAllocationTests : UiFixture
{
    private static readonly Vector2 Center = new(540, 960);

    [Fact]
    public void A_hit_test_and_the_handler_search_above_it_allocate_nothing_in_a_deep_tree()
    {
        SceneObject deepest = null!;
        LoadCanvas(canvas =>
        {
            // Nested panels with a group, a mask and a handler on the way down, as a list's rows sit in a screen.
            var parent = canvas;
            for (int depth = 0; depth < 8; depth++)
            {
                parent = Panel("Level" + depth, parent, depth == 0 ? Center : new Vector2(50, 50), new Vector2(100, 100));
                if (depth == 2) parent.AddComponent<UIGroup>();
                if (depth == 3) parent.AddComponent<RectMask>();
                if (depth == 4) Listen(parent, "handler");
                for (int sibling = 0; sibling < 3; sibling++) Panel($"Beside{depth}.{sibling}", parent, new Vector2(10, 10), new Vector2(5, 5));
            }
            deepest = parent;
        });
        Assert.Same(deepest, UIRaycaster.Raycast(Center).Target);
        Assert.NotNull(PointerRouter.FindHandler<ITapHandler>(deepest));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) PointerRouter.FindHandler<ITapHandler>(UIRaycaster.Raycast(Center).Target);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
