namespace Widgets.Sliding;

/// <summary>Which way a swipe went.</summary>
public enum SlideDirection
{
    Left = 0,
    Right = 1,
}
