using Ombrix.Engine;

namespace ExtendedAnimations;

/// <summary>Plays its animations from their current state each time its object becomes active.</summary>
public sealed class ActivationAnimationsPlayer : Component
{
    public ExtendedAnimation[] extendedAnimations = Array.Empty<ExtendedAnimation>();

    protected override void OnEnable()
    {
        foreach (var animation in extendedAnimations)
        {
            if (animation == null) Log.Warning($"ActivationAnimationsPlayer on '{SceneObject.Path}' has an empty entry.");
            else animation.Play();
        }
    }
}
