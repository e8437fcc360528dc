using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The garage panel: the vehicles one at a time as turning models with their specifications, buying with coins and
/// confirming the one to play with.
/// </summary>
public sealed class Garrage : Behaviour
{
    public const string OwnedText = "Owned";

    /// <summary>The mission-selection panel (carries <see cref="MissionSelection"/>).</summary>
    public GameObject? MissionSelectionPanel;

    /// <summary>The main menu panel (carries <see cref="Main_Menu"/>).</summary>
    public GameObject? MainMenuPanel;

    /// <summary>The display pose of a vehicle model.</summary>
    public GameObject? POS_ROT;

    /// <summary>One display object per vehicle; the first child of each is its model.</summary>
    public List<GameObject> characters = [];

    /// <summary>One specification panel per vehicle.</summary>
    public List<GameObject> specs = [];

    /// <summary>Price per vehicle; entries 0 to 3 follow the store every frame, later ones are used as set.</summary>
    public List<int> prices = [0, 0, 0, 0];

    public GameObject? nextBtn;

    public GameObject? buyBtn;

    public GameObject? lockPic;

    /// <summary>The shown vehicle's price, or "Owned".</summary>
    public UIText? price;

    public UIText? TotalEarning;

    /// <summary>The not-enough-coins dialog.</summary>
    public GameObject? cashDialog;

    /// <summary>Index of the vehicle shown.</summary>
    public int count;

    public int currCarPrice;

    private CoinLabel coins;
    private CoinLabel priceLabel;
    private long enabledFrame = -1;

    protected override void Awake() => Store.SetInt(PrefKeys.SelectedCharacter, 0);

    protected override void OnEnable()
    {
        EnableRespectivePanel.menuPanelNum = 2;
        enabledFrame = Clock.FrameCount;
        count = 0;
        ActiveVehicles(0);
        ResetPose();
    }

    protected override void Update()
    {
        if (Input.BackPressed && Clock.FrameCount != enabledFrame)
        {
            if (!Click())
            {
                return;
            }

            Enabled = false;
            HideAllVehicles();
            GameObject.SetActive(false);
            OpenMainMenu();
        }

        coins.Set(TotalEarning, Store.GetInt(PrefKeys.TotalScore));
        while (prices.Count < 4)
        {
            prices.Add(0);
        }

        prices[0] = 0;
        prices[1] = Store.GetInt(PrefKeys.JetPrice01);
        prices[2] = Store.GetInt(PrefKeys.JetPrice02);
        prices[3] = Store.GetInt(PrefKeys.JetPrice03);
        for (var i = 0; i < characters.Count; i++)
        {
            if (i < specs.Count)
            {
                specs[i]?.SetActive(i == count);
            }
        }

        if (count < 0)
        {
            count = characters.Count - 1;
        }

        if (count == characters.Count)
        {
            count = 0;
        }

        if (count < 0 || count >= prices.Count)
        {
            return;
        }

        currCarPrice = prices[count];
        if (IsOwned(count))
        {
            if (price is not null)
            {
                price.Text = OwnedText;
            }

            buyBtn?.SetActive(false);
            nextBtn?.SetActive(true);
            lockPic?.SetActive(false);
        }
        else
        {
            priceLabel.Set(price, currCarPrice);
            buyBtn?.SetActive(true);
            nextBtn?.SetActive(false);
            lockPic?.SetActive(true);
        }
    }

    /// <summary>Owned: free, or its ownership key holds its own index.</summary>
    public bool IsOwned(int index) =>
        index >= 0 && index < prices.Count && (prices[index] == 0 || Store.GetInt(PrefKeys.Unlocked(index)) == index);

    public void LeftArrow()
    {
        if (!Click())
        {
            return;
        }

        ResetPose();
        count--;
        if (count < 0)
        {
            count = characters.Count - 1;
        }

        ActiveVehicles(count);
    }

    public void RightArrow()
    {
        if (!Click())
        {
            return;
        }

        ResetPose();
        count++;
        if (count >= characters.Count)
        {
            count = 0;
        }

        ActiveVehicles(count);
    }

    /// <summary>Shows vehicle <paramref name="c"/> (the row of vehicle chips).</summary>
    public void Select_Sniper(int c)
    {
        if (!Click())
        {
            return;
        }

        count = c;
        ActiveVehicles(c);
    }

    public void Buy()
    {
        if (!Click())
        {
            return;
        }

        ResetPose();
        var total = Store.GetInt(PrefKeys.TotalScore);
        if (total < currCarPrice)
        {
            HideAllVehicles();
            cashDialog?.SetActive(true);
            return;
        }

        Store.SetInt(PrefKeys.TotalScore, total - currCarPrice);
        Store.SetInt(PrefKeys.Unlocked(count), count);

        // Paid coins and the vehicle bought are on disk together before the garage shows the purchase.
        Store.Flush();
    }

    /// <summary>Closes the not-enough-coins dialog.</summary>
    public void Ok()
    {
        if (!Click())
        {
            return;
        }

        cashDialog?.SetActive(false);
        ActiveVehicles(count);
    }

    public void Next()
    {
        if (buyBtn is { ActiveSelf: true })
        {
            return;
        }

        if (!Click())
        {
            return;
        }

        EnableRespectivePanel.menuPanelNum = 3;
        GameObject.SetActive(false);
        MissionSelectionPanel?.SetActive(true);
        HideAllVehicles();
        Store.SetInt(PrefKeys.SelectedCharacter, count);
        Enabled = false;
        if (MissionSelectionPanel?.GetComponent<MissionSelection>() is { } missions)
        {
            missions.Enabled = true;
        }
    }

    public void Back()
    {
        if (!Click())
        {
            return;
        }

        GameObject.SetActive(false);
        OpenMainMenu();
        Enabled = false;
        HideAllVehicles();
    }

    /// <summary>Removes the first active tween of the scene, leaving its object where it is.</summary>
    public void OnDisableTween()
    {
        if (Tween.FindActive(Scene) is { } tween)
        {
            Destroy(tween);
        }
    }

    public void ActiveVehicles(int j)
    {
        for (var i = 0; i < characters.Count; i++)
        {
            characters[i]?.SetActive(i == j);
        }
    }

    public void HideAllVehicles()
    {
        foreach (var c in characters)
        {
            c?.SetActive(false);
        }
    }

    private void OpenMainMenu()
    {
        if (MainMenuPanel is null)
        {
            return;
        }

        MainMenuPanel.SetActive(true);
        if (MainMenuPanel.GetComponent<Main_Menu>() is { } menu)
        {
            menu.Enabled = true;
        }
    }

    // The shown vehicle's model back at the display pose: the reference's world rotation, and its world position
    // taken as the model's place under its display object.
    private void ResetPose()
    {
        if (POS_ROT is null || count < 0 || count >= characters.Count || characters[count] is not { ChildCount: > 0 } display)
        {
            return;
        }

        var model = display.GetChild(0).Transform;
        model.EulerAngles = POS_ROT.Transform.EulerAngles;
        model.LocalPosition = POS_ROT.Transform.Position;
    }

    private bool Click() => FrontendSounds.PlayClick(Scene);
}
