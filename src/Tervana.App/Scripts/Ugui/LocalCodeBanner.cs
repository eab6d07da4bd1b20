namespace Tervana.App.Scripts.Ugui;

/// <summary>
/// In local mode, the code the embedded backend "sent" stays readable on the overlay until it is used or
/// expires. It is kept apart from the log console, whose lines clear every few seconds.
/// </summary>
public sealed class LocalCodeBanner : Behaviour
{
    /// <summary>The card shown while a code waits; a child, so this behaviour keeps its frames while it is hidden.</summary>
    public SceneObject? Card;
    public UiText? Text;

    private double _expiresAt;

    /// <summary>The line shown, or null while no code is waiting.</summary>
    public string? Shown { get; private set; }

    /// <summary>Shows <paramref name="line"/> for <paramref name="lifetime"/> of real time, replacing any earlier code.</summary>
    public void Show(string line, TimeSpan lifetime)
    {
        Shown = line;
        // Real time: the code expires on the backend's clock, not when a game's pause holds the game clock.
        _expiresAt = Game.Time.RealTime + lifetime.TotalSeconds;
        Refresh();
    }

    public void Hide()
    {
        Shown = null;
        Refresh();
    }

    /// <summary>A sign-in, password setting or deletion has spent the waiting code.</summary>
    public static void CodeUsed()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        foreach (var banner in rt.FindAll<LocalCodeBanner>()) banner.Hide();
    }

    protected override void OnCreate() => Refresh();

    /// <summary>The card sits at the bottom of the screen rather than the top.</summary>
    public bool AtBottom { get; private set; }

    protected override void OnFrame()
    {
        if (Shown != null && Game.Time.RealTime >= _expiresAt) Hide();
        // A page with a back button and a title at its top (setting a password, an agreement) keeps its
        // header: the code moves to the bottom while such a page is open.
        bool bottom = Shown != null && Runtime.Current!.FindFirst<HeaderedPage>() != null;
        if (bottom != AtBottom) Place(bottom);
    }

    private void Place(bool bottom)
    {
        AtBottom = bottom;
        if (Card?.Rect == null) return;
        var size = new Vector2(1000, 180);
        if (bottom) Card.Rect.Place(new Vector2(0.5f, 0), size, new Vector2(0, 30), new Vector2(0.5f, 0));
        else Card.Rect.Place(new Vector2(0.5f, 1), size, new Vector2(0, -30), new Vector2(0.5f, 1));
    }

    private void Refresh()
    {
        if (Text != null) Text.Text = Shown ?? "";
        Card?.SetActive(Shown != null);
    }
}

/// <summary>Marks a full-screen page whose top holds its back button and title, for what is drawn over pages.</summary>
public sealed class HeaderedPage : Behaviour
{
}
