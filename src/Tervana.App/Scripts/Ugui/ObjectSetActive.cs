namespace Tervana.App.Scripts.Ugui;

/// <summary>
/// The scene's panel stack: panels opened through it close again, newest first, with the back key; with
/// nothing open the back key asks whether to leave the app.
/// </summary>
public sealed class ObjectSetActive : MonoSingleton<ObjectSetActive>
{
    /// <summary>The open panels, oldest first.</summary>
    private readonly List<SceneObject> _objects;

    public ObjectSetActive() => _objects = new List<SceneObject>();

    public IReadOnlyList<SceneObject> OpenObjects => _objects;

    public void OpenObject(SceneObject go)
    {
        go.SetActive(true);
        if (!_objects.Contains(go)) _objects.Add(go);
    }

    public void CloseObject(SceneObject go)
    {
        go.SetActive(false);
        _objects.Remove(go);
    }

    protected override void OnFrame()
    {
        if (!Game.Input.BackPressed) return;
        // A start-up notice is drawn over everything: the back key closes it before anything under it.
        var overlay = MonoSingleton<GlobalCanvas>.Instance;
        if (overlay.IsLive() && overlay!.Notice?.ActiveInHierarchy == true)
        {
            overlay.CloseNotice();
            return;
        }
        if (ParentGate.TakeBack()) return;
        // The first-run welcome is the top dialog while it shows: the back key closes it (as read), and asks
        // nothing under it.
        var account = MonoSingleton<LoginRegistControl>.Instance;
        if (account.IsLive() && account!.Instructions?.ActiveInHierarchy == true)
        {
            account.ButtonYesInstructions();
            return;
        }
        // An open drop-down list is the topmost thing on screen: the back key folds it, keeping the panel
        // under it and what was chosen there.
        foreach (var dropdown in Runtime.Current!.FindAll<UiDropdown>())
        {
            if (!dropdown.IsExpanded) continue;
            dropdown.Hide();
            return;
        }
        if (_objects.Count == 0)
        {
            if (overlay.IsLive()) overlay!.OpenQuitAppPanel();
        }
        else
        {
            CloseObject(_objects[^1]);
        }
    }
}
