/*
 * Checks how SceneEvent treats its listener list when listeners change it, throw, or are added
 * twice. The tests add delegates, invoke the event, and read both the recorded calls and
 * ListenerCount.
 */
using Ombrix.Engine;
using Xunit;

namespace Ombrix.Engine.Tests.Core;

public sealed class SceneEventTests
{
    [Fact]
    public void Listeners_changed_while_raising_take_effect_from_the_next_raise_and_a_throwing_one_stops_none()
    {
        var calls = new List<string>();
        var raised = new SceneEvent<int>();
        Action<int> late = v => calls.Add($"late{v}");
        // Assigned in two steps because the lambda refers to itself in order to remove itself.
        Action<int> once = null!;
        once = v =>
        {
            calls.Add($"once{v}");
            raised.RemoveListener(once);
            raised.AddListener(late);
        };
        raised.AddListener(once);
        raised.AddListener(_ => throw new InvalidOperationException("listener fault"));
        raised.AddListener(v => calls.Add($"last{v}"));

        raised.Invoke(1);
        raised.Invoke(2);

        // The first raise uses the list as it was at its start, so late1 is missing. The second
        // runs the throwing listener, last and then late, which was appended at the end.
        Assert.Equal(new[] { "once1", "last1", "last2", "late2" }, calls);
        Assert.Equal(3, raised.ListenerCount);
        raised.RemoveAllListeners();
        raised.Invoke(3);
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void Removing_a_listener_added_twice_removes_one_copy_and_an_unknown_one_changes_nothing()
    {
        int count = 0;
        Action add = () => count++;
        var raised = new SceneEvent();
        raised.AddListener(add);
        raised.AddListener(add);
        // A new lambda is not equal to add, so this removal finds no match and both copies stay.
        raised.RemoveListener(() => { });
        raised.RemoveListener(add);

        raised.Invoke();

        Assert.Equal(1, count);
        Assert.Equal(1, raised.ListenerCount);
    }
}
