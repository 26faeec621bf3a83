using Ombrix.Engine;

namespace Events;

/// <summary>A scene event carrying one float.</summary>
public class FloatEvent : SceneEvent<float>
{
}
