using System.Numerics;

namespace Ombrix.Engine;

/// <summary>A template object: a builder that makes a fresh, detached object tree each time.</summary>
public sealed class Prefab
{
    private readonly Func<SceneObject> _build;

    public Prefab(Func<SceneObject> build) => _build = build;

    /// <summary>Builds a copy and places it under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public SceneObject Instantiate(SceneObject? parent = null, Vector3? position = null)
    {
        var obj = _build();
        if (position is { } p) obj.Transform.LocalPosition = p;
        if (parent != null) obj.SetParent(parent);
        else if (World.Current.Scenes.ActiveScene is { } scene) scene.Add(obj);
        return obj;
    }
}
