using System.Collections;
using System.Globalization;

namespace Tervana.App.Games.JetFire;

/// <summary>
/// The jet game's menu: the coins held, a strip of eight characters that slides by arrows, buying locked
/// characters with coins, choosing an owned one, and starting a run with a loading bar.
/// </summary>
public sealed class JetFireMenuScript : Behaviour
{
    /// <summary>Prices of characters 1 to 8; a price names its character.</summary>
    public static readonly int[] Prices = { 0, 550, 650, 750, 850, 950, 1050, 1150 };

    public const float SlideStep = 220f;

    public SceneObject? playSection;
    public SceneObject? shopSection;
    public SceneObject? loading;
    public AudioSource? clickSource;
    public UiRect? loadingProgress;
    public UiRect? scrollContent;
    public List<SceneObject> checkedCharacter = new();
    public List<SceneObject> characterPrice = new();
    public List<SceneObject> availableCharacter = new();
    public SceneObject? purchaseOrNot;
    public UiText? coinAmount;
    public Vector2 startPos;
    public Vector2 endPos;
    public float timeStartedLerp;
    public int currentPrice;
    public bool isLerping;
    /// <summary>
    /// The strip's anchored x at its two ends: the last pilots and the first ones filling the view. The
    /// arrows never take it past them, so no empty slot ever shows.
    /// </summary>
    public float stripMin = -440f;
    public float stripMax = 440f;

    /// <summary>Runs after a purchase or a choice, so the rest of the menu (the preview, the dialog) can follow.</summary>
    public UiEvent OnChanged { get; } = new();

    public static string StateKey(int character) => "JetFireCharState" + character.ToString(CultureInfo.InvariantCulture);

    /// <summary>The character a price stands for, 1 to 8; 0 for any other price.</summary>
    public static int CharacterOfPrice(int price) => Array.IndexOf(Prices, price) + 1;

    public static bool IsOwned(int character) => character == 1 || Prefs.GetInt(StateKey(character), 0) == 1;

    protected override void OnFirstFrame()
    {
        if (coinAmount != null) coinAmount.Text = JetFireUIManager.Number(Prefs.GetFloat(JetFireConstants.COIN, 0f));
        CheckCharacterState();
        SetChecked();
    }

    protected override void OnFrame()
    {
        // The back key steps back out of the purchase offer, then out of the shop, then out of the game.
        if (Game.Input.BackPressed && loading is not { ActiveSelf: true } && !TrainMainPanel.TakeBack())
        {
            if (purchaseOrNot is { ActiveSelf: true }) CancelBtn_Onclick();
            else if (shopSection is { ActiveSelf: true }) MenuBtn_Onclick();
            else if (!Runtime.Current!.FindAll<JetFireDifficultyMenu>().Any(d => d.IsOpen)) TrainMainPanel.LeaveGame();
        }
        if (!isLerping || scrollContent == null) return;
        float t = 2f * ((float)GameTime.Time - timeStartedLerp);
        scrollContent.AnchoredPosition = startPos + (endPos - startPos) * Math.Clamp(t, 0f, 1f);
        if (t >= 1f) isLerping = false;
    }

    public void CheckCharacterState()
    {
        for (int k = 2; k <= 8; k++)
        {
            if (Prefs.GetInt(StateKey(k), 0) != 1) continue;
            ShowOwned(k);
        }
    }

    private void ShowOwned(int k)
    {
        if (k - 2 < characterPrice.Count) characterPrice[k - 2].SetActive(false);
        if (k - 2 < availableCharacter.Count) availableCharacter[k - 2].SetActive(true);
    }

    public void SetChecked()
    {
        int n = Prefs.GetInt(JetFireConstants.CHARACTER_SELECT, 1);
        for (int i = 0; i < checkedCharacter.Count; i++) checkedCharacter[i].SetActive(i == n - 1);
    }

    // ------------------------------------------------------------------ the strip

    public void LeftArrowBtn_Onclick()
    {
        if (CanSlide(-SlideStep)) StartSlide(-SlideStep);
        Click();
    }

    public void RightArrowBtn_Onclick()
    {
        if (CanSlide(SlideStep)) StartSlide(SlideStep);
        Click();
    }

    /// <summary>
    /// Where the strip is heading: the end of a running slide, else where it stands. Steps are counted from
    /// there, so a press during a slide still lands on a whole pilot.
    /// </summary>
    private Vector2 Heading => isLerping ? endPos : scrollContent!.AnchoredPosition;

    /// <summary>A step of <paramref name="dx"/> keeps the strip between its ends.</summary>
    public bool CanSlide(float dx)
    {
        if (scrollContent == null) return false;
        float x = Heading.X + dx;
        const float slack = 0.5f;
        return x >= stripMin - slack && x <= stripMax + slack;
    }

    private void StartSlide(float dx)
    {
        var to = Heading + new Vector2(dx, 0);
        isLerping = true;
        timeStartedLerp = (float)GameTime.Time;
        startPos = scrollContent!.AnchoredPosition;
        endPos = to;
    }

    // ------------------------------------------------------------------ choosing and buying

    public void BuyCharacterBtn_Onclick(int price)
    {
        Click();
        int c = Prefs.GetInt(JetFireConstants.CHARACTER_SELECT, 1) - 1;
        int k = CharacterOfPrice(price);
        if (k == 1)
        {
            Prefs.SetInt(JetFireConstants.CHARACTER_SELECT, 1);
            ShowCheck(0);
            OffCheck(0);
        }
        else if (k >= 2)
        {
            if (Prefs.GetInt(StateKey(k), 0) == 1)
            {
                Prefs.SetInt(JetFireConstants.CHARACTER_SELECT, k);
                ShowCheck(k - 1);
                OffCheck(k - 1);
            }
            else
            {
                currentPrice = price;
                purchaseOrNot?.SetActive(true);
                OffCheck(c);
            }
        }
        else
        {
            OffCheck(c);
        }
        OnChanged.Invoke();
    }

    private void ShowCheck(int index)
    {
        if (index >= 0 && index < checkedCharacter.Count) checkedCharacter[index].SetActive(true);
    }

    public void OffCheck(int except)
    {
        for (int i = 0; i < checkedCharacter.Count; i++)
            if (i != except && checkedCharacter[i].ActiveSelf) checkedCharacter[i].SetActive(false);
    }

    public void BuyBtn_Onclick()
    {
        Click();
        float coins = Prefs.GetFloat(JetFireConstants.COIN, 0f);
        if (coins < currentPrice) return;
        coins -= currentPrice;
        Prefs.SetFloat(JetFireConstants.COIN, coins);
        if (coinAmount != null) coinAmount.Text = JetFireUIManager.Number(coins);
        int k = CharacterOfPrice(currentPrice);
        if (k >= 2)
        {
            Prefs.SetInt(StateKey(k), 1);
            ShowOwned(k);
        }
        purchaseOrNot?.SetActive(false);
        OnChanged.Invoke();
    }

    public void CancelBtn_Onclick()
    {
        Click();
        purchaseOrNot?.SetActive(false);
    }

    // ------------------------------------------------------------------ sections

    public void ShopBtn_Onclick()
    {
        Click();
        playSection?.SetActive(false);
        shopSection?.SetActive(true);
    }

    public void MenuBtn_Onclick()
    {
        Click();
        shopSection?.SetActive(false);
        playSection?.SetActive(true);
        OnChanged.Invoke();
    }

    public void PlayGameBtn_Onclick()
    {
        Click();
        playSection?.SetActive(false);
        loading?.SetActive(true);
        StartRoutine(LoadPLayScene());
    }

    public IEnumerator LoadPLayScene()
    {
        var op = SceneManager.LoadSceneAsync("JetFirePlay");
        while (!op.IsDone)
        {
            if (loadingProgress != null) loadingProgress.Owner.LocalScale = new Vector3(Math.Clamp(op.Progress, 0f, 1f), 1, 1);
            yield return null;
        }
    }

    private void Click() => clickSource?.Play();
}
