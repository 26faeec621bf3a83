using Ombrix.Engine;

namespace UI.BottomMenu;

/// <summary>The row of tabs: keeps one tab selected by unselecting the others when one is chosen.</summary>
public class BottomMenuController : Component
{
    public static BottomMenuController? Singleton { get; private set; }

    public BottomMenuElement[] bottomMenuElements = Array.Empty<BottomMenuElement>();

    protected override void Awake()
    {
        if (Singleton is { IsAlive: true } live && live.SceneObject.IsAlive)
        {
            SceneObject.Destroy();
            return;
        }
        Singleton = this;
    }

    protected override void OnDestroy()
    {
        // A duplicate that Awake destroyed must not clear the live instance, so only the
        // registered one resets the reference.
        if (Singleton == this) Singleton = null;
    }

    /// <summary>Forgets the row of a previous world, which would otherwise make the next one's remove itself.</summary>
    internal static void ResetForTests() => Singleton = null;

    public void Selected(BottomMenuElement selectedElement)
    {
        foreach (var element in bottomMenuElements)
            if (element != selectedElement && element.selected)
                element.UnSelected();
    }
}
