using Ombrix.Engine;

namespace Widgets.Sliding;

/// <summary>A scene event raised with the direction of a finished swipe.</summary>
public class SwipeEvent : SceneEvent<SlideDirection>
{
}
