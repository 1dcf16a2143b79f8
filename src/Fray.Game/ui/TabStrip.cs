using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// Tabs side by side: pressing one chooses it, shows its highlight and hides the others'. The chosen
/// tab's index goes to <see cref="onChosen"/>, which shows the page that belongs to it.
/// </summary>
public sealed class TabStrip : Behaviour
{
    public Button[] tabs = [];
    /// <summary>Shown for the chosen tab only, one per tab.</summary>
    public SceneObject[] highlights = [];
    public int chosen;
    public UiEvent<int> onChosen = new();

    // Listeners are code, so each copy binds its own tabs when it starts.
    public override void Start()
    {
        for (int i = 0; i < tabs.Length; i++)
        {
            int index = i;
            if (tabs[i].Exists()) tabs[i].onClick.AddListener(() => Choose(index));
        }
        Show();
    }

    public void Choose(int index)
    {
        if (index < 0 || index >= tabs.Length) return;
        chosen = index;
        Show();
        onChosen.Invoke(index);
    }

    void Show()
    {
        for (int i = 0; i < highlights.Length; i++)
            if (highlights[i].Exists()) highlights[i].SetActive(i == chosen);
    }
}
