using Engine;

/// <summary>
/// A hidden control: from the tenth tap since it was last enabled, each tap shows its children and toggles the
/// server environment list. Main thread only.
/// </summary>
internal sealed class RevealServerList : Behaviour
{
    private const int TapsToReveal = 10;

    /// <summary>The server environment list.</summary>
    public SceneObject? dropdownPanel;

    /// <summary>Taps since the control was last enabled.</summary>
    public int counter;

    protected override void OnEnabled()
    {
        counter = 0;
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.SetActive(false);
        dropdownPanel?.SetActive(false);
    }

    /// <summary>One tap on the hidden control.</summary>
    public void CountUp()
    {
        counter++;
        if (counter < TapsToReveal)
            return;
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.SetActive(true);
        dropdownPanel?.SetActive(!dropdownPanel.ActiveSelf);
    }
}
